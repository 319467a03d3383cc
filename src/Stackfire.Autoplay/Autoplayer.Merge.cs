using System.Numerics;
using Stackfire.Game.Boot;
using Stackfire.Game.Flow;
using Stackfire.Game.Merge;
using Stackfire.Platform.Input;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Scenes;

namespace Stackfire.Autoplay;

// The merge half of the built-in player: waits a moment, presses near the bottom of the screen, slides the
// waiting cube over a cube of its own level (or somewhere free), and lets go.
public sealed partial class Autoplayer
{
    private enum AimPhase { Waiting, Sliding, Holding }

    private AimPhase aimPhase;
    private float aimNextTime = -1f;
    private Vector2 aimFrom, aimTo;
    private int aimFrame, aimFrames, aimHoldFrames;
    private GameObject? aimCube;

    /// <summary>The world x the player last aimed at (for tests and screenshots).</summary>
    public float LastAimX { get; private set; }

    partial void PlayMerge(GeneralControl control, InputState state)
    {
        float now = engine.Time.Time;
        switch (aimPhase)
        {
            case AimPhase.Waiting:
                var cube = control.CurrentCube;
                if (cube is null || finger.IsDown) { aimCube = null; return; }
                // A person looks at the new cube for a moment before reaching for it.
                if (aimCube != cube.GameObject)
                {
                    aimCube = cube.GameObject;
                    aimNextTime = now + GameRandom.Range(0.35f, 0.9f) * profile.ReactionScale;
                }
                if (now < aimNextTime) return;
                if (!PlanThrow(control, cube, state)) { aimNextTime = now + 0.5f; return; }
                finger.Press(aimFrom);
                aimFrame = 0;
                aimPhase = AimPhase.Sliding;
                break;

            case AimPhase.Sliding:
                aimFrame++;
                float t = Math.Min(1f, aimFrame / (float)aimFrames);
                finger.MoveTo(Vector2.Lerp(aimFrom, aimTo, t));
                if (t >= 1f)
                {
                    aimFrame = 0;
                    aimPhase = AimPhase.Holding;
                }
                break;

            case AimPhase.Holding:
                if (++aimFrame < aimHoldFrames) return;
                finger.Release();
                aimPhase = AimPhase.Waiting;
                aimCube = null;
                break;
        }
    }

    // Picks where to throw and lays out the press, slide and release; false when the press would land on the interface.
    private bool PlanThrow(GeneralControl control, Cube cube, InputState state)
    {
        float spawnX = control.cubeSpawnPoint?.Position.X ?? 0f;
        float min = control.cubeLimitPoint2?.Position.X ?? -4f;
        float max = control.cubeLimitPoint1?.Position.X ?? 4f;
        float targetX = ChooseTargetX(control, cube, min, max) + GameRandom.Range(-profile.AimError, profile.AimError);
        targetX = Math.Clamp(targetX, min, max);
        LastAimX = targetX;

        int w = Math.Max(1, state.ScreenWidth), h = Math.Max(1, state.ScreenHeight);
        float dxPixels = (targetX - spawnX) * w / GeneralControl.AimGain;
        float y = h * GameRandom.Range(0.2f, 0.3f);
        float startX = w * 0.5f - dxPixels * 0.5f + GameRandom.Range(-20f, 20f);
        aimFrom = new Vector2(Math.Clamp(startX, 8f, w - 8f), y);
        aimTo = new Vector2(Math.Clamp(aimFrom.X + dxPixels, 1f, w - 1f), y + GameRandom.Range(-12f, 12f));
        aimFrames = GameRandom.Range(9, 22);
        aimHoldFrames = GameRandom.Range(3, 9);
        return !IsOverInterface(aimFrom) && !IsOverInterface(aimTo);
    }

    private static bool IsOverInterface(Vector2 pixels) => Engine.Current.Ui.IsPointerOverUI(pixels);

    // The nearest partner of the cube's level whose lane is clear; a rainbow cube takes the highest cube.
    private static float ChooseTargetX(GeneralControl control, Cube cube, float min, float max)
    {
        var field = control.cubeListInMergeField;
        Cube? best = null;
        float bestScore = float.MaxValue;
        foreach (var other in field)
        {
            if (!EngineObject.Exists(other) || other.isBombCube || other.isRainbowCube) continue;
            var p = other.Transform.Position;
            if (p.X < min - 0.5f || p.X > max + 0.5f || p.Y < 0f) continue;
            bool partner = cube.isRainbowCube || (!cube.isBombCube && other.level == cube.level);
            if (!partner) continue;
            float score = cube.isRainbowCube ? -other.level : p.Z;
            if (LaneBlocked(field, other, p)) score += 100f;
            if (score < bestScore)
            {
                bestScore = score;
                best = other;
            }
        }
        if (best is not null) return best.Transform.Position.X;
        return GameRandom.Range(min, max);
    }

    private static bool LaneBlocked(List<Cube> field, Cube target, Vector3 at)
    {
        foreach (var c in field)
        {
            if (c == target || !EngineObject.Exists(c)) continue;
            var p = c.Transform.Position;
            if (p.Z < at.Z && MathF.Abs(p.X - at.X) < 0.9f) return true;
        }
        return false;
    }
}
