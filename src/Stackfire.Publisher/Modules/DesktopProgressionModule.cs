using System.Globalization;

namespace Korvane.Modules;

/// <summary>Desktop stand-in for analytics: each progression event becomes one text line for the event log.</summary>
public sealed class DesktopProgressionModule(Action<string> sink) : IProgressionModule
{
    public void NewProgressionEvent(LevelStatus status, string prog01, int score)
    {
        sink("progression status=" + status + " level=" + prog01 + " score=" + score.ToString(CultureInfo.InvariantCulture));
    }
}
