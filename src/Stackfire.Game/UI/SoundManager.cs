/*
 * Keeps one enabled instance reachable through GameContext, so other code can use its audio
 * references without holding the component.
 */
using Stackfire.Game.Core;
using Stackfire.Platform.Audio;
using Stackfire.Platform.Scenes;

namespace Stackfire.Game.UI;

/// <summary>The shared audio sources of a level.</summary>
public sealed class SoundManager : Behaviour
{
    public static SoundManager? Instance { get => GameContext.Find<SoundManager>(); private set => GameContext.Set(value); }

    public AudioSource? successAudio, cubeHitAudio, woodHitAudio, cubeUpgradeAudio, gateHitAudio, cubeThrowAudio, BombAudio, timerAudio;
    public List<AudioClip> mergeClips = new();

    protected override void OnEnable() => Instance = this;

    protected override void OnDestroy()
    {
        // If another manager was enabled before this one's destruction, Instance already points
        // there and must stay.
        if (Instance == this) Instance = null;
    }
}
