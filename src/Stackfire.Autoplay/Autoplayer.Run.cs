using System.Numerics;
using Stackfire.Game.Boot;
using Stackfire.Game.Flow;
using Stackfire.Game.Track;
using Stackfire.Platform.Input;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Scenes;

namespace Stackfire.Autoplay;

// The run half of the built-in player: looks for a moment, touches the screen low down, then keeps the finger
// on it and swerves toward the gates and spawners it wants and away from what would push it back.
public sealed partial class Autoplayer
{
    private float runTime;

    /// <summary>How far ahead the player looks for what to take or avoid.</summary>
    public const float LookAhead = 22f;

    partial void PlayRun(GeneralControl control, InputState state)
    {
        float dt = engine.Time.DeltaTime;
        runTime += dt;
        int w = Math.Max(1, state.ScreenWidth), h = Math.Max(1, state.ScreenHeight);
        if (!control.startRun)
        {
            // The offers that pop up with the run are answered before the run is touched off.
            if (OfferShown()) { runTime = MathF.Min(runTime, 0.5f); return; }
            if (runTime > 0.9f && !finger.IsDown)
            {
                var at = new Vector2(w * GameRandom.Range(0.4f, 0.6f), h * GameRandom.Range(0.25f, 0.35f));
                if (!IsOverInterface(at)) finger.Press(at);
            }
            return;
        }
        var run = control.runObject;
        // The run is over: the finger is left to the success panel.
        if (run is { isRunEnded: true } || GameManager.Instance is { levelEnd: true }) return;
        if (run is not null && control.runnerParentObj is { } parent)
        {
            // In the final row everything ahead blocks: sweep the fire across its three obstacles instead.
            float goal = run.finalSectionTr is { } final && run.Transform.Position.Z > final.Position.Z - 2f
                ? 1.4f * MathF.Sin(runTime * 1.7f)
                : RunGoalX(parent.Transform, run.Transform.Position, profile) + SteerDrift(dt);
            float error = goal - run.Transform.Position.X;
            float rate = 0.12f * profile.SteerRate;
            float step = Math.Clamp(error, -rate, rate);
            // The swerve of a frame is the finger's viewport motion × frame time × 1.9 × 540.
            float gain = MathF.Max(1e-4f, dt * control.swerveSpeed * 540f);
            float dx = step / gain * w;
            var next = new Vector2(finger.Position.X + dx, finger.Position.Y);
            if (!finger.IsDown) finger.Press(new Vector2(w * 0.5f, finger.Position.Y > 0 ? finger.Position.Y : h * 0.3f));
            else if (next.X < w * 0.08f || next.X > w * 0.92f)
            {
                // Out of room on the screen: lift and put the finger down again in the middle.
                finger.Release();
            }
            else finger.MoveTo(next);
        }
    }

    private float drift, driftTarget, driftTime;

    // A person's aim wanders a little about where they mean to go; a weak player's wanders further.
    private float SteerDrift(float dt)
    {
        driftTime -= dt;
        if (driftTime <= 0f)
        {
            driftTarget = GameRandom.Range(-profile.SteerError, profile.SteerError);
            driftTime = GameRandom.Range(0.6f, 1.6f);
        }
        drift += (driftTarget - drift) * MathF.Min(1f, dt * 2f);
        return drift;
    }

    public static float RunGoalX(Transform track, Vector3 run) => RunGoalX(track, run, SkillProfile.Of(AutoplaySkill.Middling));

    /// <summary>Where the run should be sideways: at the best gate or open spawner ahead, clear of obstacles,
    /// figures and walled gates.</summary>
    public static float RunGoalX(Transform track, Vector3 run, SkillProfile skill)
    {
        float bestScore = float.NegativeInfinity, goal = run.X;
        float nearestBlockZ = float.PositiveInfinity, blockX = 0f;
        for (int i = 0; i < track.ChildCount; i++)
        {
            var go = track.GetChild(i).GameObject;
            if (!go.ActiveSelf) continue;
            var p = go.Transform.Position;
            float ahead = p.Z - run.Z;
            if (ahead < -0.5f || ahead > skill.LookAhead) continue;
            float score = float.NegativeInfinity;
            if (go.GetComponent<Gate>() is { } gate && gate.boxCollider is { Enabled: true })
            {
                // A strong player shoots the wall off a gate worth it instead of steering round.
                bool worthTheWall = skill.TakesWalls && gate.gateType is GateType.GunPlus or GateType.PentaShoot or GateType.TripleShoot;
                if (gate.hasWall && !worthTheWall) { Block(ahead, p.X); continue; }
                score = gate.gateType switch
                {
                    GateType.GunPlus => 6f,
                    GateType.PentaShoot => 5f,
                    GateType.TripleShoot => 4f,
                    GateType.DoubleShoot => 3f,
                    _ when !skill.ReadsGates => 2f,
                    _ => gate.value >= 0f ? 2f + gate.value / MathF.Max(1f, gate.gateLimitValue) : -5f,
                };
            }
            else if (go.GetComponent<CubeSpawner>() is { } spawner && spawner.canStack && spawner.boxCollider is { Enabled: true })
            {
                if (spawner.isClosedCube) { Block(ahead, p.X); continue; }
                score = skill.ChasesCubes;
            }
            else if (go.GetComponent<Obstacle>() is not null || go.GetComponent<Man>() is { isDead: false })
            {
                Block(ahead, p.X);
                continue;
            }
            if (score <= 0f) continue;
            score -= ahead * 0.05f;
            if (score > bestScore)
            {
                bestScore = score;
                goal = p.X;
            }
        }
        // Something in the way comes first: step to the side of it with more room.
        if (nearestBlockZ < 12f && MathF.Abs(goal - blockX) < 2.6f)
            goal = blockX > 0f ? blockX - 3f : blockX + 3f;
        return goal;

        void Block(float ahead, float x)
        {
            if (ahead < nearestBlockZ)
            {
                nearestBlockZ = ahead;
                blockX = x;
            }
        }
    }
}
