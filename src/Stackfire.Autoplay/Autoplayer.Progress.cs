using System.Globalization;
using Stackfire.Game.Boot;
using Stackfire.Game.Flow;
using Stackfire.Platform.Services;
using Stackfire.Game.Core;

namespace Stackfire.Autoplay;

// The built-in player's watch on its own progress: a run that wins no level and changes no section for minutes is
// stuck, and says so and stops, rather than idle to its limit and look like a long run that went well.
public sealed partial class Autoplayer
{
    /// <summary>Game seconds without a won level or a section change before the run is given up as stalled
    /// (a level takes about two minutes, a section at most about one and a half).</summary>
    public float StallSeconds { get; set; } = 300f;

    /// <summary>Why the run was given up, in one line for the player; null while it makes progress.</summary>
    public string? StallMessage { get; private set; }

    private float progressTime;
    private GeneralControl? progressLevel;
    private SectionType progressSection;
    private bool progressWon;

    private void WatchProgress()
    {
        if (StallMessage is not null) return;
        float now = engine.Time.Time;
        var control = GeneralControl.Instance;
        var section = control?.sectionType ?? default;
        bool won = GameManager.Instance is { levelEnd: true };
        if (control != progressLevel || section != progressSection || won != progressWon)
        {
            progressLevel = control;
            progressSection = section;
            progressWon = won;
            progressTime = now;
            return;
        }
        if (now - progressTime < StallSeconds) return;

        var c = CultureInfo.InvariantCulture;
        string where = control is null ? "off the level scenes" : "scene " + engine.Scenes.ActiveScene.BuildIndex.ToString(c) + ", " + section;
        StallMessage = "the built-in player made no progress for " + StallSeconds.ToString("0", c) + " s of game time (no level won, no section "
            + "change since " + progressTime.ToString("0.00", c) + " s, " + where + "); the run stopped at " + now.ToString("0.00", c) + " s";
        GameEvents.Emit(GameEventNames.AutoplayStopped, ("reason", "stalled"), ("since", progressTime));
        if (finger.IsDown) finger.Release();
        App.Services.Quit();
    }
}
