/*
 * Runs the throw cycle of the merge field: a frozen cube waits at the spawn point, follows the
 * pointer sideways, is released as a moving body, and a short wait later the next one takes its
 * place. The shared state (lists, current cube, boost flags, timers) lives on the control; only
 * the waits are kept here. The control calls Update in the merge section alone, but
 * UpdateAfterThrows and UpdateNewCubePanelTimer in all sections, so a wait begun by the last throw
 * still ends after a section change. When a wait ends, either the next cube is placed or the
 * section flow is told that the stack is empty.
 */
using System.Collections;
using System.Numerics;
using Stackfire.Game.Core;
using Stackfire.Game.Content;
using Stackfire.Game.Merge;
using Stackfire.Game.Save;
using Stackfire.Game.UI;
using Stackfire.Platform.Input;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Routines;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Services;

namespace Stackfire.Game.Flow;

/// <summary>The merge section: the cube waiting at the spawn point, aiming and throwing it, the next one after a
/// throw, the stacks cubes are taken into, the infinite cube boost and the new-cube panel after a record.</summary>
internal sealed class MergeSection(GeneralControl control, SectionFlow flow)
{
    // The waits between a throw and the next cube; a throw during the boost may come before the last one's ended.
    private readonly Countdown[] afterThrow = new Countdown[4];

    // ---- the waiting cube ----

    public void GetNewCube()
    {
        Cube? cube;
        if (control.isActiveInfiniteCubeBoost)
        {
            // Boost cubes are made on the spot and join no stack, so the stored cubes are not used
            // up while the boost lasts.
            var template = control.CubeTemplate(GetRandomCubeLevelForInfiniteBoost());
            if (template is null) return;
            cube = EngineObject.Instantiate(template, control.cubeSpawnPoint?.Position ?? Vector3.Zero, Quaternion.Identity);
        }
        else
        {
            // The head of the stack is only looked at here and leaves the list in ShootCube.
            // Calling this again before the throw therefore places the same cube, and a cube that
            // is never thrown is not lost.
            if (control.cubeListStacked.Count == 0) return;
            cube = control.cubeListStacked[0];
        }
        PutAtSpawnPoint(cube);
    }

    private int GetRandomCubeLevelForInfiniteBoost()
    {
        int h = control.HighestFieldLevel();
        var (low, high) = CubeLevelRules.BoostCubeRange(h);
        return CubeLevelRules.CubeLevelFor(h, GameRandom.Range(low, high));
    }

    /// <summary>
    /// The collider is off and the body frozen while the cube waits, so physics neither moves it
    /// nor lets it touch field cubes. ShootCube undoes both.
    /// </summary>
    private void PutAtSpawnPoint(Cube cube)
    {
        control.currentCubeObj = cube.GameObject;
        cube.GameObject.SetActive(true);
        cube.Transform.Position = control.cubeSpawnPoint?.Position ?? Vector3.Zero;
        if (control.mergeUpgradeParentObj is not null) cube.Transform.SetParent(control.mergeUpgradeParentObj.Transform, true);
        if (cube.BoxCollider is { } col) col.Enabled = false;
        if (cube.Body is { } body) body.Constraints = RigidbodyConstraints.FreezeAll;
    }

    /// <summary>
    /// Swaps the waiting cube for the first one of the stock, and does nothing between a throw and
    /// the next cube. A hidden normal cube is still the head of its stack, so GetNewCube brings it
    /// back after the special one is thrown.
    /// </summary>
    public void GetSpecialCube(List<Cube> stock, Cube? template)
    {
        if (stock.Count == 0 || control.currentCubeObj is null) return;
        control.currentCubeObj.SetActive(false);
        if (!EngineObject.Exists(stock[0]))
        {
            if (template is null) return;
            stock[0] = EngineObject.Instantiate(template, control.cubeSpawnPoint?.Position ?? Vector3.Zero, Quaternion.Identity);
        }
        PutAtSpawnPoint(stock[0]);
    }

    // ---- aiming and throwing ----

    public void Update()
    {
        if (GameInput.PointerBegan)
        {
            // Decided once at the press and kept for the whole gesture: a drag that starts on a
            // button neither aims nor throws, even when it ends over the field.
            control.isClickStartOverUI = GameInput.IsPointerOverUI();
            if (!control.isClickStartOverUI)
            {
                control.firstTouchPoint = GameInput.PointerViewport;
                if (control.currentCubeObj is not null) control.goLine?.SetActive(true);
            }
        }
        if (GameInput.PointerHeld && !control.isClickStartOverUI) Aim(GameInput.PointerViewport);
        if (GameInput.PointerEnded && !control.isClickStartOverUI && control.currentCubeObj is not null) ShootCube();

        if (App.Services.IsDevelopmentMode && GameInput.GetKeyDown(Key.X))
        {
            StackNewSpecialCube(control.bombCubePrefab, CubeType.BombCube);
            StackNewSpecialCube(control.rainbowCubePrefab, CubeType.RainbowCube);
        }

        if (control.isActiveInfiniteCubeBoost)
        {
            // Counts down only while the merge section is being updated. At zero only the flag
            // falls: a boost cube already waiting stays and can still be thrown.
            control.infiniteCubeBoostTimer -= GameTime.DeltaTime;
            UpdateBoostTimerUI(false);
            if (control.infiniteCubeBoostTimer <= 0f)
            {
                control.isActiveInfiniteCubeBoost = false;
                UpdateBoostTimerUI(true);
            }
        }
    }

    private void Aim(Vector2 viewport)
    {
        control.lastTouchPoint = viewport;
        if (control.cubeSpawnPoint is { } spawnPoint)
        {
            var p = spawnPoint.Position;
            // Moves by the change since the last call, not to the pointer's position: a slide of
            // 0.1 of the screen width gives 0.1 * 21.6 = 2.16 units.
            p.X += (control.lastTouchPoint.X - control.firstTouchPoint.X) * GeneralControl.AimGain;
            float min = control.cubeLimitPoint2?.Position.X ?? float.NegativeInfinity;
            float max = control.cubeLimitPoint1?.Position.X ?? float.PositiveInfinity;
            // Point 2 must lie at or below point 1 in X, as Math.Clamp throws when min exceeds
            // max. A missing point leaves its side open.
            p.X = Math.Clamp(p.X, min, max);
            spawnPoint.Position = p;
        }
        // The next call measures from here; otherwise the same offset would be added again every
        // frame.
        control.firstTouchPoint = viewport;
        if (control.currentCubeObj is not null)
        {
            control.goLine?.SetActive(true);
            var sp = control.cubeSpawnPoint?.Position ?? Vector3.Zero;
            var t = control.currentCubeObj.Transform;
            // Raised by half its own scale above the board top, so a cube of scale 2 has its
            // centre 1 unit up.
            t.Position = new Vector3(sp.X, t.LossyScale.X * 0.5f + MergeSideBuilder.BoardTop, sp.Z);
        }
        else control.goLine?.SetActive(false);
    }

    private void StackNewSpecialCube(Cube? template, CubeType type)
    {
        if (template is null) return;
        var cube = EngineObject.Instantiate(template, control.cubeSpawnPoint?.Position ?? Vector3.Zero, Quaternion.Identity, control.mergeUpgradeParentObj?.Transform);
        cube.GameObject.SetActive(false);
        StackCube(type, cube);
    }

    private void ShootCube()
    {
        var cube = control.CurrentCube;
        if (cube is null) return;
        control.goLine?.SetActive(false);
        if (cube.BoxCollider is { } col) col.Enabled = true;
        if (cube.Body is { } body)
        {
            body.Constraints = RigidbodyConstraints.None;
            // Position is free again, but rotation stays locked about X and Z, so the cube can
            // turn only about Y.
            body.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        }
        cube.Go();
        DataManager.Instance?.MarkCubeThrown();

        // A thrown cube always leaves the list that holds it; boost cubes belong to none.
        var ui = UIManager.Instance;
        if (control.cubeListRainbow.Remove(cube)) ui?.UpdateRainbowCountUI(control.cubeListRainbow.Count);
        else if (control.cubeListBomb.Remove(cube)) ui?.UpdateBombCountUI(control.cubeListBomb.Count);
        else control.cubeListStacked.Remove(cube);

        control.cubeListInMergeField.Add(cube);
        // Cleared so that another release during the wait throws nothing and Aim hides the line.
        control.currentCubeObj = null;
        SoundManager.Instance?.cubeThrowAudio?.Play();
        ui?.UpdateCubeCountUI(control.cubeListStacked.Count, false);
        GameEvents.Emit(GameEventNames.Throw, ("level", cube.level), ("kind", KindOf(cube)));

        float wait = control.isActiveInfiniteCubeBoost ? 0.45f : 0.3f;
        for (int i = 0; i < afterThrow.Length; i++)
        {
            // The first idle slot takes the wait. Work on the array element itself: Countdown is a
            // value type, so starting a local copy would leave the slot idle.
            if (afterThrow[i].IsRunning) continue;
            afterThrow[i].Start(wait);
            return;
        }
        control.StartCoroutine(IEAfterThrow(wait));   // more throws in the air than waits kept: rare
    }

    public void UpdateAfterThrows()
    {
        for (int i = 0; i < afterThrow.Length; i++)
            if (afterThrow[i].Done()) AfterThrow();
    }

    private IEnumerator IEAfterThrow(float wait)
    {
        yield return new WaitForSeconds(wait);
        AfterThrow();
    }

    private void AfterThrow()
    {
        if (control.cubeListStacked.Count > 0) GetNewCube();
        else flow.OnStackEmpty();
    }

    private static CubeType KindOf(Cube cube) =>
        cube.isRainbowCube ? CubeType.RainbowCube : cube.isBombCube ? CubeType.BombCube : CubeType.NormalCube;

    // ---- stacks ----

    public void StackCube(CubeType cubeType, Cube cube)
    {
        var ui = UIManager.Instance;
        // Special cubes gained in a started run are also counted, because LevelRewards pays that
        // many again when the winnings are doubled: two bombs taken give a count of 2 and two more
        // bombs.
        bool inStartedRun = control.sectionType == SectionType.RunSection && control.startRun;
        switch (cubeType)
        {
            case CubeType.BombCube:
                control.cubeListBomb.Add(cube);
                ui?.UpdateBombCountUI(control.cubeListBomb.Count);
                if (inStartedRun) control.stackedBombCubeCount++;
                break;
            case CubeType.RainbowCube:
                control.cubeListRainbow.Add(cube);
                ui?.UpdateRainbowCountUI(control.cubeListRainbow.Count);
                if (inStartedRun) control.stackedRainbowCubeCount++;
                break;
            default:
                control.cubeListStacked.Add(cube);
                ui?.UpdateCubeCountUI(control.cubeListStacked.Count, true);
                break;
        }
        GameEvents.Emit(GameEventNames.Stack, ("kind", cubeType), ("level", cube.level));
    }

    // ---- the new-cube panel and the infinite cube boost ----

    public void UpdateNewCubePanelTimer()
    {
        // An active boost pauses the timer with its remaining time kept.
        if (control.isActiveInfiniteCubeBoost || !control.canOpenNewCubePanel) return;
        if (control.newCubePanelOpeningTimer > 0f) control.newCubePanelOpeningTimer -= GameTime.DeltaTime;
        if (control.newCubePanelOpeningTimer <= 0f)
        {
            OpenNewCubePanel();
            // Without this the panel would open again every frame, as the timer stays at or below
            // zero. Whoever sets the flag again must also restore the timer to get a delay.
            control.canOpenNewCubePanel = false;
        }
    }

    private void OpenNewCubePanel()
    {
        int h = control.highestOpenedCubeLevel;
        UIManager.Instance?.OpenNewCubeUIObj(CubeTexts.Text(h), control.LevelColor(h), h);
    }

    public void SetActiveInfiniteCubeBoost(bool active)
    {
        // Set before GetNewCube below, which reads it to choose a boost cube over the stack.
        control.isActiveInfiniteCubeBoost = active;
        if (!active) return;
        control.currentCubeObj?.SetActive(false);
        control.currentCubeObj = null;
        if (control.cubeSpawnPoint is { } spawnPoint)
        {
            var p = spawnPoint.Position;
            spawnPoint.Position = new Vector3(0f, p.Y, p.Z);
        }
        GetNewCube();
    }

    // The boost's timer display belongs to the reward offers; until they are in the scene it has nothing to show.
    private void UpdateBoostTimerUI(bool isTimeOver) =>
        UIManager.Instance?.UpdateInfinitiCubeBoostTimerUI(MathF.Max(0f, control.infiniteCubeBoostTimer), isTimeOver);
}
