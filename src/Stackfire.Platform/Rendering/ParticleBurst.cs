using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Rendering;

/// <summary>A burst of particles from its object's position. The window animates it: each <see cref="Play"/>
/// bumps <see cref="PlayCount"/>, the window spawns <see cref="Count"/> particles then (and, when looping,
/// <see cref="EmissionRate"/> per second until <see cref="Stop"/>). Headless nothing is drawn.</summary>
public sealed class ParticleBurst : Behaviour
{
    [field: Serialized] public Color StartColor { get; set; } = Color.White;
    /// <summary>Particles emitted at once by Play.</summary>
    [field: Serialized] public int Count { get; set; } = 24;
    /// <summary>Seconds a particle lives.</summary>
    [field: Serialized] public float Lifetime { get; set; } = 0.8f;
    /// <summary>Start speed in units per second.</summary>
    [field: Serialized] public float Speed { get; set; } = 4f;
    /// <summary>Start size in world units; particles shrink to 0 over their life.</summary>
    [field: Serialized] public float Size { get; set; } = 0.2f;
    /// <summary>Downward acceleration in units per second squared.</summary>
    [field: Serialized] public float Gravity { get; set; } = 6f;
    /// <summary>Half-angle of the emission cone round the object's up axis in degrees (180 = every way).</summary>
    [field: Serialized] public float SpreadAngle { get; set; } = 180f;
    [field: Serialized] public bool Looping { get; set; }
    [field: Serialized] public float EmissionRate { get; set; } = 20f;
    /// <summary>Play when the object becomes active (default on, as effects made from a template expect).</summary>
    [field: Serialized] public bool PlayOnEnable { get; set; } = true;

    private bool playing;

    /// <summary>Bumped on every Play: the window emits a burst when it sees a new value.</summary>
    public int PlayCount { get; private set; }
    /// <summary>Game time of the last Play.</summary>
    public float PlayTime { get; private set; }

    /// <summary>Emitting (looping) or its last burst still alive.</summary>
    public bool IsPlaying => playing && (Looping || GameTime.Time - PlayTime < Lifetime);

    /// <summary>Emitting new particles (looping and not stopped).</summary>
    public bool IsEmitting => playing && Looping;

    public void Play()
    {
        playing = true;
        PlayCount++;
        PlayTime = Engine.HasCurrent ? GameTime.Time : 0f;
    }

    /// <summary>Stops emitting; particles already out finish their life.</summary>
    public void Stop() => playing = false;

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable() => playing = false;

    internal override void OnActivatedInternal() => Engine.Current.Render.Particles.Add(this);
    internal override void OnDeactivatedInternal() => Engine.Current.Render.Particles.Remove(this);
}
