using Stackfire.Game.Boot;
using Stackfire.Game.UI;

namespace Stackfire.Autoplay;

// The built-in player's answer to the first launch's question: it allows analytics, with a tap on the button.
public sealed partial class Autoplayer
{
    private float consentWait;

    /// <summary>Whether to answer "allow" (true) or "no thanks" (false).</summary>
    public bool AllowsAnalytics { get; set; } = true;

    /// <summary>True while the question is open: this frame's finger is only for it.</summary>
    private bool AnswerConsent()
    {
        var panel = ConsentPanel.Instance;
        if (panel is null || !panel.IsOpen)
        {
            consentWait = 0f;
            return false;
        }
        // Read for a moment first (the panel also pops open over half a second).
        consentWait += engine.Time.DeltaTime;
        if (consentWait >= 0.8f && TapIfShown(AllowsAnalytics ? panel.allowButton : panel.declineButton)) consentWait = 0f;
        return true;
    }
}
