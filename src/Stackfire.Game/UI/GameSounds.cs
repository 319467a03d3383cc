using Stackfire.Platform.Audio;

namespace Stackfire.Game.UI;

/// <summary>The game's sounds: the ids the window synthesises (no sample files ship with the game) and how long each lasts.</summary>
public static class GameSounds
{
    public const string Merge = "merge";
    public const string Throw = "throw";
    public const string Hit = "hit";
    public const string WoodHit = "woodHit";
    public const string Upgrade = "upgrade";
    public const string GateHit = "gateHit";
    public const string Bomb = "bomb";
    public const string Timer = "timer";
    public const string Success = "success";
    public const string Click = "click";

    /// <summary>Seconds at pitch 1.</summary>
    public static float LengthOf(string id) => id switch
    {
        Merge => 0.35f,
        Throw => 0.25f,
        Hit => 0.15f,
        WoodHit => 0.18f,
        Upgrade => 0.4f,
        GateHit => 0.45f,
        Bomb => 0.9f,
        Timer => 2f,
        Success => 1.6f,
        Click => 0.08f,
        _ => 0.5f,
    };

    /// <summary>A clip of the sound with its own length.</summary>
    public static AudioClip Clip(string name, string id, int variant = 0) => AudioClip.Synth(name, id, LengthOf(id), variant);
}
