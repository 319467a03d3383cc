using System.Numerics;
using Stackfire.Game.Flow;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;

using static Stackfire.Game.Content.SceneBlocks;

namespace Stackfire.Game.Content;

/// <summary>What the merge side of a level hands back to the scene builder.</summary>
public sealed class MergeSideLayout
{
    /// <summary>Where the main camera stands during the merge section, and its Euler angles.</summary>
    public required Vector3 CameraPosition { get; init; }
    public required Vector3 CameraEulerAngles { get; init; }
    public required CubeTemplateSet Templates { get; init; }
    public required GameObject MergeField { get; init; }
    public required GameObject Ground { get; init; }
}

/// <summary>Builds the merge side of a level: the walled board, the ground, the spawn point with its limits,
/// the aiming line and lane, the upgrade-section camera place, and the cube templates.</summary>
public static class MergeSideBuilder
{
    /// <summary>Height of the board's top surface (the waiting cube hovers 0.05 above it).</summary>
    public const float BoardTop = 0.55f;
    /// <summary>How far along the board the waiting cube sits.</summary>
    public const float SpawnZ = 1.2f;
    // Tall enough to hold a cube that hops straight up (20 u/s rises about 20 units).
    private const float ContainmentHeight = 26f;

    public const string GroundName = "Ground";
    public const string MergeFieldTag = GameTags.MergeField;
    public const string MergeFieldLayer = "MergeField";
    public const string UpgradeFieldLayer = "UpgradeField";

    private static readonly Color BoardColor = new(0.2f, 0.36f, 0.62f);
    private static readonly Color LaneColor = new(0.3f, 0.48f, 0.78f);
    private static readonly Color RimColor = new(0.93f, 0.95f, 0.98f);

    public static MergeSideLayout Build(Scene scene, GameObject mergeUpgradeParentObj, MergeFieldData field, GeneralControl control, GameManager? game = null)
    {
        _ = scene;
        int groundLayer = CubeTemplates.EnsureLayer(GroundName, 9);
        int fieldLayer = CubeTemplates.EnsureLayer(MergeFieldLayer, 10);
        CubeTemplates.EnsureLayer(UpgradeFieldLayer, 11);
        var templates = CubeTemplates.Create();

        var root = mergeUpgradeParentObj.Transform;
        float w = field.Width, len = field.Length, limit = field.SpawnLimit;

        // The ground that catches dropped cubes, level with the table top; the table and meadow are what is seen.
        var ground = new GameObject(GroundName, root);
        ground.Transform.LocalPosition = new Vector3(0f, WorldSetting.TableTop - 0.5f, len / 2f - 8f);
        ground.Transform.LocalScale = new Vector3(90f, 1f, 120f);
        ground.AddComponent<BoxCollider>();
        ground.Tag = GroundName;
        ground.Layer = groundLayer;
        WorldSetting.Build(root, w + 2f * 0.5f, len);

        var board = Block(root, "MergeField", new Vector3(0f, BoardTop / 2f, len / 2f), new Vector3(w, BoardTop, len), BoardColor, collider: true);
        board.Tag = MergeFieldTag;
        board.Layer = fieldLayer;

        // The lane the spawn point travels along, a shade lighter than the board.
        Block(root, "AimingLane", new Vector3(0f, BoardTop + 0.006f, len / 2f), new Vector3(2f * limit + 1.2f, 0.01f, len), LaneColor, collider: false);

        // The visible rim: low at the sides and the near edge, higher at the far end that stops the throws.
        const float t = 0.5f;
        Rim(root, "RimLeft", new Vector3(-(w + t) / 2f, BoardTop + 0.35f, len / 2f), new Vector3(t, 0.7f, len + 2f * t));
        Rim(root, "RimRight", new Vector3((w + t) / 2f, BoardTop + 0.35f, len / 2f), new Vector3(t, 0.7f, len + 2f * t));
        Rim(root, "RimFar", new Vector3(0f, BoardTop + 0.6f, len + t / 2f), new Vector3(w, 1.2f, t));
        Rim(root, "RimNear", new Vector3(0f, BoardTop + 0.15f, -t / 2f), new Vector3(w, 0.3f, t));

        // Walls standing in the rim and rising unseen above it keep hopping cubes over the board.
        float h = ContainmentHeight, cy = BoardTop + h / 2f;
        Wall(root, "WallLeft", new Vector3(-(w + t) / 2f, cy, len / 2f), new Vector3(t, h, len + 2f * t));
        Wall(root, "WallRight", new Vector3((w + t) / 2f, cy, len / 2f), new Vector3(t, h, len + 2f * t));
        Wall(root, "WallFar", new Vector3(0f, cy, len + t / 2f), new Vector3(w, h, t));
        Wall(root, "WallNear", new Vector3(0f, cy, -t / 2f), new Vector3(w, h, t));

        // One physics step of travel at throwing speed deep, so a fast cube is always caught before the wall.
        var cushion = new GameObject("FarCushion", root);
        cushion.Transform.LocalPosition = new Vector3(0f, BoardTop + 1.5f, len - 0.5f);
        cushion.Transform.LocalScale = new Vector3(w, 3f, 1f);
        cushion.AddComponent<BoxCollider>().IsTrigger = true;
        cushion.AddComponent<Merge.FieldCushion>();
        cushion.Layer = 2;   // out of every ray cast

        // The strip where the next cube waits, as deep as the largest cube reaches past the spawn point.
        float laneFar = SpawnZ + CubeTemplates.LevelSize(Merge.CubeTexts.LevelCount) / 2f + 0.05f;
        var lane = new GameObject("ThrowLane", root);
        lane.Transform.LocalPosition = new Vector3(0f, BoardTop + 1.5f, laneFar / 2f);
        lane.Transform.LocalScale = new Vector3(w, 3f, laneFar);
        lane.AddComponent<Merge.ThrowLane>();
        lane.AddComponent<Merge.RestingContact>();

        float spawnY = BoardTop + 0.5f;
        var spawn = new GameObject("CubeSpawnPoint", root).Transform;
        spawn.LocalPosition = new Vector3(0f, spawnY, SpawnZ);
        var limit1 = new GameObject("CubeLimitPoint1", root).Transform;
        limit1.LocalPosition = new Vector3(limit, spawnY, SpawnZ);
        var limit2 = new GameObject("CubeLimitPoint2", root).Transform;
        limit2.LocalPosition = new Vector3(-limit, spawnY, SpawnZ);

        var goLine = AimingLine(spawn, len, spawnY);
        // Outside the merge parent, so a number still rising when the run hides the field finishes.
        new GameObject("FieldEffects").AddComponent<Merge.FieldEffects>();

        // The camera's upgrade-section place stays outside the merge parent, which is hidden for the run.
        var cameraPoint2 = new GameObject("CameraPoint2").Transform;
        cameraPoint2.Position = root.TransformPoint(CameraPlaces.Upgrade.Position);
        cameraPoint2.EulerAngles = CameraPlaces.Upgrade.EulerAngles;

        control.mergeFieldObj = board;
        control.cubePrefabList = new List<Merge.Cube>(templates.Levels);
        control.rainbowCubePrefab = templates.Rainbow;
        control.bombCubePrefab = templates.Bomb;
        control.cubeSpawnPoint = spawn;
        control.cubeLimitPoint1 = limit1;
        control.cubeLimitPoint2 = limit2;
        control.goLine = goLine;
        control.cameraPoint2 = cameraPoint2;

        if (game is not null)
        {
            game.mergeCubeEffect1Prefab = templates.MergeEffect1;
            game.mergeCubeEffect2Prefab = templates.MergeEffect2;
            game.stackEffect = templates.StackEffect;
        }

        return new MergeSideLayout
        {
            CameraPosition = root.TransformPoint(CameraPlaces.Merge.Position),
            CameraEulerAngles = CameraPlaces.Merge.EulerAngles,
            Templates = templates,
            MergeField = board,
            Ground = ground,
        };
    }

    // The rim is only seen; the walls standing in it do the stopping.
    private static void Rim(Transform parent, string name, Vector3 position, Vector3 size) =>
        Block(parent, name, position, size, RimColor, collider: false);

    private static void Wall(Transform parent, string name, Vector3 position, Vector3 size)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = size;
        go.AddComponent<BoxCollider>();
    }

    // A dashed strip from the waiting cube to the far end; it rides on the spawn point.
    private static GameObject AimingLine(Transform spawn, float len, float spawnY)
    {
        float start = SpawnZ + 0.7f, end = len - 0.4f, length = end - start;
        var go = new GameObject("GoLine", spawn);
        go.Transform.LocalPosition = new Vector3(0f, BoardTop + 0.02f - spawnY, (start + end) / 2f - SpawnZ);
        go.Transform.LocalScale = new Vector3(0.22f, 0.01f, length);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cube;
        r.SharedMaterial = new Material("GoLine", new Color(1f, 1f, 1f, 0.85f))
        {
            Shading = Shading.Unlit,
            MainTexture = Texture.Procedural(TexturePattern.Dashes, Color.White, Color.Clear),
            MainTextureScale = new Vector2(1f, length / 0.9f),
        };
        go.SetActive(false);
        return go;
    }
}
