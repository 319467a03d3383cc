/*
 * Keeps and advances the live particles of each burst on the CPU. Step finds or makes the burst's
 * state, spawns for a changed play count and for steady emission, then ages and moves what is
 * alive and returns the state itself for drawing. Sweep, called after the frame's steps, resets
 * the states of destroyed bursts and returns them to the spare stack, so a state from Step must
 * not be held beyond it.
 */
using System.Numerics;
using Stackfire.Platform.Rendering;

namespace Stackfire.Desktop.Drawing;

/// <summary>
/// Moves the particles of every burst the window sees. Directions come from the window's own generator:
/// how particles scatter is looks only, and must not shift the game's seeded random sequence.
/// </summary>
public sealed class ParticleSim
{
    public struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life, Size, Spin;
    }

    public sealed class BurstState
    {
        public int SeenPlayCount;
        /// <summary>
        /// Fraction of a particle still owed: at a rate of 30 and dt of 1/60 each step adds 0.5, so
        /// every second step spawns one.
        /// </summary>
        public float EmitDebt;
        /// <summary>
        /// Only the first Count entries are alive, and their order changes as particles die.
        /// </summary>
        public Particle[] Items = new Particle[64];
        public int Count;
    }

    /// <summary>States made at the start: an effect first played in the middle of play takes one of them.</summary>
    private const int Ready = 64;
    private readonly Dictionary<ParticleBurst, BurstState> states = new(Ready * 4);
    private readonly Stack<BurstState> spare = new(Ready * 2);
    private readonly List<ParticleBurst> gone = new(Ready);
    private uint rng = 0x9E3779B9u;

    public ParticleSim()
    {
        for (var i = 0; i < Ready; i++) spare.Push(new BurstState());
    }

    public BurstState Step(ParticleBurst burst, float dt)
    {
        if (!states.TryGetValue(burst, out var s))
        {
            s = spare.TryPop(out var kept) ? kept : new BurstState();
            states.Add(burst, s);
        }
        // Tests only for a difference, so several plays between two steps spawn one burst.
        if (s.SeenPlayCount != burst.PlayCount)
        {
            s.SeenPlayCount = burst.PlayCount;
            for (var i = 0; i < burst.Count; i++) Spawn(burst, s);
        }
        if (burst.IsEmitting && burst.EmissionRate > 0)
        {
            s.EmitDebt += burst.EmissionRate * dt;
            while (s.EmitDebt >= 1f) { Spawn(burst, s); s.EmitDebt -= 1f; }
        }
        var g = new Vector3(0, -burst.Gravity, 0);
        for (var i = 0; i < s.Count;)
        {
            ref var p = ref s.Items[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // The last live particle fills the gap; i stays put because that one has not been
                // aged yet.
                s.Items[i] = s.Items[--s.Count];
                continue;
            }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
        return s;
    }

    /// <summary>Hands the states of destroyed effects back for the next new ones.</summary>
    public void Sweep()
    {
        foreach (var (burst, _) in states)
            if (burst.IsDestroyed) gone.Add(burst);
        foreach (var burst in gone)
        {
            if (states.Remove(burst, out var s))
            {
                // Items keeps its grown array, so a reused state need not grow again.
                s.SeenPlayCount = 0;
                s.EmitDebt = 0f;
                s.Count = 0;
                spare.Push(s);
            }
        }
        gone.Clear();
    }

    private void Spawn(ParticleBurst burst, BurstState s)
    {
        if (s.Count == s.Items.Length)
        {
            // Room doubles from 64 up to 4096; beyond that new particles are dropped.
            if (s.Count >= 4096) return;
            Array.Resize(ref s.Items, s.Count * 2);
        }
        var up = burst.Transform.Up;
        var dir = RandomInCone(up, Math.Clamp(burst.SpreadAngle, 0f, 180f) * MathF.PI / 180f);
        s.Items[s.Count++] = new Particle
        {
            Position = burst.Transform.Position,
            Velocity = dir * burst.Speed * (0.55f + 0.45f * Next()),
            Life = MathF.Max(0.05f, burst.Lifetime * (0.7f + 0.3f * Next())),
            Size = burst.Size * (0.7f + 0.6f * Next()),
            Spin = Next() * MathF.Tau,
        };
    }

    private Vector3 RandomInCone(Vector3 axis, float halfAngle)
    {
        var cosMax = MathF.Cos(halfAngle);
        // Uniform z spreads directions evenly over the cap's area: a half angle of 60° gives z
        // between 0.5 and 1.
        var z = 1f - Next() * (1f - cosMax);
        var phi = Next() * MathF.Tau;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var local = new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
        // Rotate +z onto the axis.
        axis = axis.LengthSquared() > 0 ? Vector3.Normalize(axis) : Vector3.UnitY;
        var q = FromTo(Vector3.UnitZ, axis);
        return Vector3.Transform(local, q);
    }

    private static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        var d = Vector3.Dot(a, b);
        // For opposite vectors the cross product and 1 + d both vanish, leaving nothing to
        // normalize, so a half turn about X is used.
        if (d < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    /// <summary>
    /// Xorshift step; the low 24 bits over 2^24 give 0 up to but never 1. The state must start
    /// nonzero or it stays zero.
    /// </summary>
    private float Next()
    {
        rng ^= rng << 13;
        rng ^= rng >> 17;
        rng ^= rng << 5;
        return (rng & 0xFFFFFF) / 16777216f;
    }
}
