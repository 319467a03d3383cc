using System.Numerics;
using Stackfire.Game.Flow;
using Stackfire.Platform.Input;
using Stackfire.Platform.Mathematics;

namespace Stackfire.Game.Boot;

// The run half of the built-in player: looks for a moment, touches the screen low down, then keeps the finger
// on it and swerves slowly from side to side.
public sealed partial class Autoplayer
{
    private float runTime;
    private float swervePhase;

    partial void PlayRun(GeneralControl control, InputState state)
    {
        float dt = engine.Time.DeltaTime;
        runTime += dt;
        int w = Math.Max(1, state.ScreenWidth), h = Math.Max(1, state.ScreenHeight);
        if (!control.startRun)
        {
            if (runTime > 0.9f && !finger.IsDown)
            {
                var at = new Vector2(w * GameRandom.Range(0.4f, 0.6f), h * GameRandom.Range(0.25f, 0.35f));
                if (!IsOverInterface(at)) finger.Press(at);
            }
            return;
        }
        swervePhase += dt * 0.9f;
        float x = w * (0.5f + 0.28f * MathF.Sin(swervePhase));
        finger.MoveTo(new Vector2(x, finger.Position.Y));
    }
}
