/*
 * Turns a game event into one line of text and hands it to the current engine's sink. Each Emit
 * overload returns at once when there is no sink; otherwise Begin writes the time and name, Append
 * adds the pairs in the order given, and End delivers the finished line. Nothing is kept between
 * events.
 */
using System.Globalization;
using System.Text;
using Stackfire.Platform.Scenes;

namespace Stackfire.Game.Core;

/// <summary>One line per game event ("12.34 merge to=2 combo=1") for --events, tests and anyone checking a run.</summary>
public static class GameEvents
{
    /// <summary>The current engine's event sink (<see cref="GameContext.EventSink"/>).</summary>
    public static Action<string>? Sink
    {
        // Reading with no current engine gives null, which turns events off; the setter has no
        // such fallback and needs a current context.
        get => Engine.HasCurrent ? GameContext.Current.EventSink : null;
        set => GameContext.Current.EventSink = value;
    }

    public static bool Enabled => Sink is not null;

    // One to three values without an array or boxing: with --events off, an event costs nothing.
    public static void Emit<T1>(string name, (string key, T1 value) a)
    {
        if (Sink is null) return;
        var sb = Begin(name);
        Append(sb, a.key, a.value);
        End(sb);
    }

    public static void Emit<T1, T2>(string name, (string key, T1 value) a, (string key, T2 value) b)
    {
        if (Sink is null) return;
        var sb = Begin(name);
        Append(sb, a.key, a.value);
        Append(sb, b.key, b.value);
        End(sb);
    }

    public static void Emit<T1, T2, T3>(string name, (string key, T1 value) a, (string key, T2 value) b, (string key, T3 value) c)
    {
        if (Sink is null) return;
        var sb = Begin(name);
        Append(sb, a.key, a.value);
        Append(sb, b.key, b.value);
        Append(sb, c.key, c.value);
        End(sb);
    }

    /// <summary>
    /// Serves events with no pairs or with more than three; the caller builds the array and boxes
    /// value types before the sink is checked.
    /// </summary>
    public static void Emit(string name, params (string key, object value)[] values)
    {
        if (Sink is null) return;
        var sb = Begin(name);
        foreach (var (key, value) in values) Append(sb, key, value);
        End(sb);
    }

    private static StringBuilder Begin(string name)
    {
        var sb = new StringBuilder();
        float time = Engine.HasCurrent ? Engine.Current.Time.Time : 0f;
        return sb.Append(time.ToString("0.00", CultureInfo.InvariantCulture)).Append(' ').Append(name);
    }

    /// <summary>
    /// Invariant culture keeps the decimal point on every machine: key "speed" with 1.5f adds "
    /// speed=1.5". Bools and strings are not IFormattable and use plain ToString; null leaves
    /// nothing after the equals sign.
    /// </summary>
    private static void Append<T>(StringBuilder sb, string key, T value)
    {
        sb.Append(' ').Append(key).Append('=');
        sb.Append(value switch
        {
            float f => f.ToString(CultureInfo.InvariantCulture),
            double d => d.ToString(CultureInfo.InvariantCulture),
            IFormattable fm => fm.ToString(null, CultureInfo.InvariantCulture),
            _ => value?.ToString() ?? "",
        });
    }

    private static void End(StringBuilder sb) => Sink?.Invoke(sb.ToString());
}
