using System.Numerics;
using Stackfire.Game.Boot;
using Stackfire.Game.Flow;
using Stackfire.Game.Guns;
using Stackfire.Game.Merge;
using Stackfire.Game.UI;
using Stackfire.Platform.Input;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Services;
using Stackfire.Game.Core;

namespace Stackfire.Autoplay;

// The upgrade half of the built-in player: drags its best cubes onto the fields, one by one (the best on fire rate,
// the next on damage, the third on range), then presses the start-run button.
public sealed partial class Autoplayer
{
    private enum DragPhase { Looking, Holding, Sliding, Settling }

    private DragPhase dragPhase;
    private float upgradeTime;
    private float dragNextTime;
    private Vector2 dragFrom, dragTo;
    private int dragFrame, dragFrames;
    private int dragMisses;

    partial void PlayUpgrade(GeneralControl control, InputState state)
    {
        float dt = engine.Time.DeltaTime;
        upgradeTime += dt;
        var gm = control.gunManager;
        var cam = control.mainCamera;
        // The camera is still on its way and the fields are not out yet.
        if (gm is null || cam is null || !gm.GameObject.ActiveInHierarchy || upgradeTime < 1.4f) return;
        float now = engine.Time.Time;
        if (CanvasManager.Instance?.fadePanel is { ActiveSelf: true })
        {
            // A popup (answered elsewhere) came up under a held cube: the finger comes off to tap it, and the drag
            // starts over once it has gone (the game put the cube back).
            if (finger.IsDown && dragPhase is DragPhase.Holding or DragPhase.Sliding)
            {
                finger.Release();
                dragPhase = DragPhase.Settling;
                dragNextTime = now + 0.4f;
            }
            return;
        }

        switch (dragPhase)
        {
            case DragPhase.Looking:
                if (finger.IsDown || now < dragNextTime) return;
                if (NextDrag(control, gm, cam, out var cube, out var field))
                {
                    dragFrom = PressPoint(cam, cube);
                    dragTo = ScreenPoint(cam, field.Transform.Position + Vector3.UnitY * UpgradeFieldTop(field))
                        + new Vector2(GameRandom.Range(-8f, 8f), GameRandom.Range(-6f, 6f));
                    dragFrames = GameRandom.Range(24, 40);
                    dragFrame = 0;
                    finger.Press(dragFrom);
                    dragPhase = DragPhase.Holding;
                    return;
                }
                // Every field that can be filled is filled: on to the run.
                if (TapIfShown(CanvasManager.Instance?.startRunButton))
                {
                    dragNextTime = now + 0.5f;   // a tap is a press and a release: no second press on top of it
                    return;
                }
                if (QuitAtLevelEnd && upgradeTime > 30f)
                {
                    GameEvents.Emit(GameEventNames.AutoplayStopped, ("reason", "no-cube-for-the-fields"));
                    App.Services.Quit();
                }
                break;

            case DragPhase.Holding:
                // The pick happens on the press; a press that caught nothing is given up.
                if (control.keepedCube is null)
                {
                    finger.Release();
                    dragMisses++;
                    dragNextTime = now + 0.4f;
                    dragPhase = DragPhase.Looking;
                    return;
                }
                dragPhase = DragPhase.Sliding;
                break;

            case DragPhase.Sliding:
                dragFrame++;
                float t = Math.Min(1f, dragFrame / (float)dragFrames);
                float eased = t * t * (3f - 2f * t);
                finger.MoveTo(Vector2.Lerp(dragFrom, dragTo, eased) + new Vector2(0f, MathF.Sin(t * MathF.PI) * 30f));
                if (t >= 1f && dragFrame > dragFrames + 4)
                {
                    finger.Release();
                    dragPhase = DragPhase.Settling;
                    dragNextTime = now + GameRandom.Range(0.45f, 0.8f);
                }
                break;

            case DragPhase.Settling:
                if (now >= dragNextTime) dragPhase = DragPhase.Looking;
                break;
        }
    }

    private static Vector2 PressPoint(Platform.Rendering.Camera cam, Cube cube) =>
        ScreenPoint(cam, cube.Transform.Position + Vector3.UnitY * cube.Transform.LossyScale.Y * 0.45f);

    private static float UpgradeFieldTop(UpgradeField field) => field.Transform.LossyScale.Y * 0.5f;

    private static Vector2 ScreenPoint(Platform.Rendering.Camera cam, Vector3 world)
    {
        var p = cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    // The best cube not yet on a field goes to the first empty field in the player's order.
    private bool NextDrag(GeneralControl control, GunManager gm, Platform.Rendering.Camera cam, out Cube cube, out UpgradeField field)
    {
        cube = null!;
        field = null!;
        if (dragMisses > 12) return false;
        UpgradeField?[] order = [gm.fireRateUpgradeField, gm.damageUpgradeField, gm.fireRangeUpgradeField];
        UpgradeField? empty = null;
        foreach (var f in order)
            if (f is not null && f.currentCube is null) { empty = f; break; }
        if (empty is null) return false;

        Cube? best = null;
        foreach (var c in control.cubeListInMergeField)
        {
            if (!EngineObject.Exists(c) || !c.GameObject.ActiveInHierarchy || c.level <= 0 || c.usedUpgradeField is not null) continue;
            var p = cam.WorldToViewportPoint(c.Transform.Position);
            if (p.Z <= 0f || p.X < 0.03f || p.X > 0.97f || p.Y < 0.03f || p.Y > 0.97f) continue;   // out of reach
            if (IsOverInterface(PressPoint(cam, c))) continue;   // under the HUD: a press there is not a pick
            if (best is null || c.level > best.level) best = c;
        }
        if (best is null) return false;
        cube = best;
        field = empty;
        return true;
    }
}
