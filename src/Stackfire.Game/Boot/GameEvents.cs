/*
 * Builds one text line per game event and hands it to the sink kept in the current engine's
 * GameContext, so each engine has its own output.
 */
using System.Globalization;
using System.Text;
using Stackfire.Platform.Scenes;

namespace Stackfire.Game.Boot;

/// <summary>One line per game event ("12.34 merge to=2 combo=1") for --events, tests and anyone checking a run.</summary>
public static class GameEvents
{
    /// <summary>The current engine's event sink (<see cref="GameContext.EventSink"/>).</summary>
    public static Action<string>? Sink
    {
        // Without a current engine this reads as null, which makes Emit return before it formats
        // anything.
        get => Engine.HasCurrent ? GameContext.Current.EventSink : null;
        set => GameContext.Current.EventSink = value;
    }

    public static bool Enabled => Sink is not null;

    public static void Emit(string name, params (string key, object value)[] values)
    {
        var sink = Sink;
        if (sink is null) return;
        var sb = new StringBuilder();
        float time = Engine.HasCurrent ? Engine.Current.Time.Time : 0f;
        sb.Append(time.ToString("0.00", CultureInfo.InvariantCulture)).Append(' ').Append(name);
        foreach (var (key, value) in values)
        {
            sb.Append(' ').Append(key).Append('=');
            // The invariant culture keeps 1.5f as "1.5" where the system would print "1,5".
            // Strings and bools take the last arm, and a null value leaves just "key=".
            sb.Append(value switch
            {
                float f => f.ToString(CultureInfo.InvariantCulture),
                double d => d.ToString(CultureInfo.InvariantCulture),
                IFormattable fm => fm.ToString(null, CultureInfo.InvariantCulture),
                _ => value?.ToString() ?? "",
            });
        }
        sink(sb.ToString());
    }
}
