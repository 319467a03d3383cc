using System.Numerics;
using Stackfire.Game.Final;
using Stackfire.Game.Flow;
using Stackfire.Game.Track;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.UI;
using static Stackfire.Game.Content.SceneBlocks;
using static Stackfire.Game.Content.TrackBuilder;

namespace Stackfire.Game.Content;

/// <summary>
/// The final section at the finish line: the multiplier object (three final obstacles in front of a reward
/// platform with its cube), the chests (a body with a hinged lid, their content lists), the best-reward platform
/// with its particles and label, and the camera's end place. The row itself is built when the run begins.
/// </summary>
public static class FinalBuilder
{
    private static readonly Color FinalFrame = new(0.42f, 0.3f, 0.55f), Platform = new(0.95f, 0.82f, 0.35f), Taken = new(0.55f, 0.55f, 0.6f);
    private static readonly Color ChestWood = new(0.62f, 0.36f, 0.18f), ChestGold = new(1f, 0.8f, 0.25f);

    // Place, and how many openings (the schedule is read by the list below, so it comes first) the chest keeps it for.
    private static readonly (int Place, int Openings)[] Schedule =
    [
        (3, 3), (4, 12), (6, 10), (8, 7), (10, 5), (12, 4), (14, 3), (16, 2), (18, 2), (20, 2), (23, 2),
    ];

    /// <summary>The chests of the default layout, in the order they are opened: place, numbered cube levels,
    /// rainbow and bomb cubes. Each opening takes the list's first entry away, whichever chest was opened, and every
    /// chest still in the list whose place is in the row is placed. So the list is a schedule: a chest at its place,
    /// with <see cref="NoPlace"/> entries before it, keeps its place for that many more openings, and the row shows a
    /// chest to reach on most levels, a place further on as the player's reach grows.</summary>
    public static readonly (int OpenLevel, int[] Levels, int Rainbow, int Bomb)[] DefaultChests = ChestSchedule();

    /// <summary>The place of a schedule entry that stands nowhere in the row: it only counts an opening.</summary>
    public const int NoPlace = 0;

    private static (int, int[], int, int)[] ChestSchedule()
    {
        var chests = new List<(int, int[], int, int)>();
        foreach (var (k, openings) in Schedule)
        {
            for (int i = 1; i < openings; i++) chests.Add((NoPlace, [], 0, 0));
            // The content keeps up with the reward cubes around it without outrunning them: two cubes a little below
            // the place's own, a special cube on every other chest. The first chest is the generous one.
            int low = Math.Max(1, k - 3);
            chests.Add(k == 3 ? (3, [2, 2, 3], 1, 1) : (k, [low, low + 1], k % 2, k % 4 == 0 ? 1 : 0));
        }
        return [.. chests];
    }

    /// <summary>One chest per tier of the platform variant.</summary>
    public static readonly (int OpenLevel, int[] Levels, int Rainbow, int Bomb)[] TierChests =
    [
        (5, [6, 6, 7], 1, 1),
        (4, [20, 20, 21], 1, 1),
        (4, [30, 30, 31], 2, 1),
    ];

    public static FinalSection Build(Transform final, RunObject run, CubeSpawner spawner, GeneralControl? control)
    {
        var section = final.GameObject.AddComponent<FinalSection>();
        var parent = new GameObject("FinalObtaclesParent", final).Transform;
        section.finalObtaclesParent = parent;
        section.finalMultipleObstaclePrefab = MultipleObject(spawner);
        foreach (var c in DefaultChests) section.chestsPrefabList.Add(ChestTemplate(c.OpenLevel, c.Levels, c.Rainbow, c.Bomb));
        // A template is named after its open level, so two of these are both called "Chest4". Tell
        // them apart by their place in the list, not by name.
        foreach (var c in TierChests) section.chestPrefabForPlatforms.Add(ChestTemplate(c.OpenLevel, c.Levels, c.Rainbow, c.Bomb));
        BestReward(section, parent, control);
        // The end camera looks at the place where the run stopped, from 13 before it.
        var cp6 = new GameObject("CameraPoint6", parent).Transform;
        // The 13 is not set here, as z stays 0. At a pitch of 30 degrees the view line drops about
        // 7.5 over 13 units, so from height 9 it passes roughly 1.5 above the parent's level
        // there.
        cp6.LocalPosition = new Vector3(0f, 9f, 0f);
        cp6.LocalEulerAngles = new Vector3(30f, 0f, 0f);
        run.cameraPoint6 = cp6;
        return section;
    }

    private static FinalMultipleObject MultipleObject(CubeSpawner spawner)
    {
        var go = GameObject.CreateTemplate("FinalMultipleObject");
        var m = go.AddComponent<FinalMultipleObject>();
        for (int i = -1; i <= 1; i++)
        {
            // Gives x = -3, 0 and 3, so childList holds the obstacles in order of rising x.
            var obs = ObstacleBody(go.Transform, spawner, new Vector3(i * 3f, 0f, 0f), FinalFrame);
            m.childList.Add(obs.GameObject);
        }
        var reward = new GameObject("RewardObject", go.Transform);
        reward.Transform.LocalPosition = new Vector3(0f, 0f, 4.5f);
        Shadowed(Block(reward.Transform, "Platform", new Vector3(0f, 0.2f, 0f), new Vector3(3.2f, 0.4f, 3.2f), Platform, MeshKind.Cylinder), 1.6f);
        // Wider than the platform by 0.2 all round and only 0.1 high, so it shows as a darker step
        // at the foot.
        Block(reward.Transform, "Rim", new Vector3(0f, 0.05f, 0f), new Vector3(3.6f, 0.1f, 3.6f), Shade(Platform, 0.75f), MeshKind.Cylinder);
        var point = new GameObject("CubePoint", reward.Transform).Transform;
        // The platform's top is at 0.4, so this point is 0.7 above it.
        point.LocalPosition = new Vector3(0f, 1.1f, 0f);
        m.rewardObject = reward;
        m.cubePoint = point;
        // Only stored here; the platform keeps its own colour until other code applies this
        // material.
        m.takenRewardMat = new Material("TakenReward", Taken);
        return m;
    }

    private static Chest ChestTemplate(int openLevel, int[] levels, int rainbow, int bomb)
    {
        var go = GameObject.CreateTemplate("Chest" + openLevel);
        go.Tag = GameTags.Chest;
        AddTrigger(go, new Vector3(RunSideBuilder.RunwayWidth, 2.4f, 2.4f), new Vector3(0f, 1.2f, 0f));
        var chest = go.AddComponent<Chest>();
        chest.openLevel = openLevel;
        chest.giftNormalCubesLevel.AddRange(levels);
        chest.giftRainbowCubeCount = rainbow;
        chest.giftBombCubeCount = bomb;
        var body = new GameObject("ChestObj", go.Transform);
        Shadowed(Block(body.Transform, "Body", new Vector3(0f, 0.8f, 0f), new Vector3(3.4f, 1.6f, 2.2f), ChestWood, MeshKind.Cube), 1.8f);
        for (int side = -1; side <= 1; side += 2)
            Block(body.Transform, "Band", new Vector3(side * 1.1f, 0.8f, 0f), new Vector3(0.25f, 1.64f, 2.24f), ChestGold, MeshKind.Cube);
        // The lid turns about its back edge.
        var hinge = new GameObject("Hinge", body.Transform).Transform;
        hinge.LocalPosition = new Vector3(0f, 1.6f, 1.1f);
        Block(hinge, "Lid", new Vector3(0f, 0.35f, -1.1f), new Vector3(3.5f, 0.7f, 2.3f), Shade(ChestWood, 1.1f), MeshKind.Cube);
        Block(hinge, "LidBand", new Vector3(0f, 0.36f, -1.1f), new Vector3(0.4f, 0.74f, 2.34f), ChestGold, MeshKind.Cube);
        Block(hinge, "Lock", new Vector3(0f, 0.1f, -2.28f), new Vector3(0.45f, 0.5f, 0.12f), ChestGold, MeshKind.Cube);
        chest.chestObj = body;
        chest.valueText = WorldText(go.Transform, "ValueText", new Vector3(0f, 3.2f, -1.2f), "0", 90f, 300f);
        var cam = new GameObject("CameraPoint", go.Transform).Transform;
        // Far enough back that the row of thrown cubes (12 wide, in front of the slid body) fits the portrait view.
        cam.LocalPosition = new Vector3(0f, 12f, -13f);
        cam.LocalEulerAngles = new Vector3(40f, 0f, 0f);
        chest.cameraPoint = cam;
        var animator = go.AddComponent<Animator>();
        animator.Controller = "Chest";
        animator.Enabled = false;
        chest.chestAnimator = animator;
        var lid = go.AddComponent<ChestLid>();
        lid.lid = hinge;
        lid.animator = animator;
        return chest;
    }

    private static void BestReward(FinalSection section, Transform parent, GeneralControl? control)
    {
        var go = new GameObject("FinalBestReward", parent) { Tag = GameTags.FinalBestReward };
        AddTrigger(go, new Vector3(RunSideBuilder.RunwayWidth, 2f, 1f), new Vector3(0f, 1f, -2f));
        Shadowed(Block(go.Transform, "Platform", new Vector3(0f, 0.25f, 2f), new Vector3(6f, 0.5f, 6f), ChestGold, MeshKind.Cylinder), 3f);
        var cubeObj = new GameObject("BestRewardCube", go.Transform);
        cubeObj.Transform.LocalPosition = new Vector3(0f, 2f, 2f);
        Block(cubeObj.Transform, "Cube", Vector3.Zero, new Vector3(2.2f), new Color(0.95f, 0.3f, 0.55f), MeshKind.Cube);
        WorldText(cubeObj.Transform, "Label", new Vector3(0f, 0f, -1.12f), FinalValues.BestRewardLabel(0), 120f, 220f);
        WorldText(cubeObj.Transform, "LabelTop", new Vector3(0f, 1.8f, 0f), FinalValues.BestRewardLabel(0), 90f, 220f);
        section.finalBestRewardObject = go;
        section.finalBestRewardCubeObj = cubeObj;
        section.finalBestRewardCube = control?.CubeTemplate(FinalValues.BestRewardLevel(0));
        var fx = new GameObject("BestRewardParticles", go.Transform);
        fx.Transform.LocalPosition = new Vector3(0f, 0.6f, 2f);
        var burst = AddBurst(fx, new Color(1f, 0.9f, 0.4f), count: 24, speed: 6f, size: 0.25f, lifetime: 1.2f, gravity: 2f, spread: 25f);
        burst.Looping = true;
        burst.EmissionRate = 30f;
        section.finalBestRewardParticleObj = fx;
    }
}
