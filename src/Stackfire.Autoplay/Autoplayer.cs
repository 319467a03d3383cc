using Stackfire.Game.Boot;
using Stackfire.Game.Flow;
using Stackfire.Platform.Input;
using Stackfire.Platform.Scenes;

namespace Stackfire.Autoplay;

/// <summary>The built-in player: plays through the real input path with a scripted finger.</summary>
/// <remarks>It sets nothing in the game and acts only through its finger (and the quit of an automated run). What it
/// reads is the game's public face: <c>GeneralControl</c>'s section, cubes, spawn point, camera and run object;
/// <c>CanvasManager</c>'s panels and buttons; <c>GunManager</c>'s upgrade fields; the public state of the track
/// objects it steers by (<c>Gate</c>, <c>CubeSpawner</c>, <c>Obstacle</c>, <c>Man</c>); the game's events and the
/// publisher's consent question. The game creates it through <see cref="BuiltInPlayer"/>, passed in by the host.</remarks>
public sealed partial class Autoplayer : IInputDriver, IBuiltInPlayer
{
    private readonly SyntheticInput finger = new();
    private readonly Engine engine;

    public SyntheticInput Finger => finger;

    public Autoplayer(Engine engine)
    {
        this.engine = engine;
        engine.InputDriver = this;
    }

    /// <summary>Decides this frame's finger, then feeds it to the input state.</summary>
    public void Poll(InputState state)
    {
        WatchProgress();
        // The first launch's question comes before anything else, as for a person.
        if (AnswerConsent())
        {
            finger.Poll(state);
            return;
        }
        var control = GeneralControl.Instance;
        if (control is not null && control != level)
        {
            level = control;
            NewLevel();
        }
        if (control is not null)
        {
            switch (control.sectionType)
            {
                case SectionType.MergeSection: PlayMerge(control, state); break;
                case SectionType.UpgradeSection: PlayUpgrade(control, state); break;
                case SectionType.RunSection: PlayRun(control, state); break;
            }
        }
        PlayPanels(state);
        finger.Poll(state);
    }

    private GeneralControl? level;

    // A new level scene: every phase starts over, as a person starts each level afresh.
    private void NewLevel()
    {
        aimPhase = default;
        aimNextTime = -1f;
        aimCube = null;
        dragPhase = default;
        upgradeTime = dragNextTime = 0f;
        dragMisses = 0;
        runTime = 0f;
        wonTime = -1f;
        panelWait = 0f;
        if (finger.IsDown) finger.Release();
    }

    partial void PlayMerge(GeneralControl control, InputState state);
    partial void PlayUpgrade(GeneralControl control, InputState state);
    partial void PlayRun(GeneralControl control, InputState state);
    partial void PlayPanels(InputState state);
}
