using System.Globalization;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Services;

namespace Korvane;

public enum KVLogLevel { Info, Warning, Error }

/// <summary>One log line of a publisher module: the module's name and colour travel with the text, so the
/// developer log can show whose line it is.</summary>
public readonly record struct KVLogLine(string Module, Color Colour, KVLogLevel Level, string Text)
{
    /// <summary>"[Flurry] text"; with <paramref name="ansi"/> the module's name is coloured for a terminal.</summary>
    public string Format(bool ansi = false)
    {
        var name = "[" + Module + "]";
        if (ansi)
        {
            static int Byte(float c) => (int)MathF.Round(Math.Clamp(c, 0f, 1f) * 255f);
            name = string.Create(CultureInfo.InvariantCulture, $"\u001b[38;2;{Byte(Colour.R)};{Byte(Colour.G)};{Byte(Colour.B)}m{name}\u001b[0m");
        }
        return Level == KVLogLevel.Warning ? "warning: " + name + " " + Text : name + " " + Text;
    }

    /// <summary>Writes the line to the engine's developer log (errors with the log's error marker).</summary>
    public static void ToDevLog(KVLogLine line, bool ansi)
    {
        if (line.Level == KVLogLevel.Error) DevLog.LogError(line.Format(ansi));
        else DevLog.Log(line.Format(ansi));
    }
}
