using System.Text.RegularExpressions;

namespace Stackfire.Platform.RemoteConfig;

public enum ValueSource
{
    StaticValue,
    DefaultValue,
    RemoteValue,
}

/// <summary>One value as delivered: always text. A key that is nowhere reads as empty text from <see cref="ValueSource.StaticValue"/>.</summary>
public readonly partial record struct ConfigValue(string StringValue, ValueSource Source)
{
    /// <summary>Reads the text as a boolean with the SDK's rules: true for 1, true, t, yes, y, on; false for 0, false,
    /// f, no, n, off and the empty text; any case. False (and <paramref name="value"/> false) for any other text.</summary>
    public bool TryGetBoolean(out bool value)
    {
        value = false;
        var text = StringValue ?? "";
        if (TruePattern().IsMatch(text))
        {
            value = true;
            return true;
        }
        return FalsePattern().IsMatch(text);
    }

    /// <summary>The boolean value; throws <see cref="FormatException"/> for a text that is no boolean, as the SDK does.
    /// Callers that must not throw use <see cref="TryGetBoolean"/>.</summary>
    public bool BooleanValue => TryGetBoolean(out var v) ? v : throw new FormatException("the value is not a boolean");

    // .NET's $ also matches before one final line feed; kept so a value reads as the SDK reads it.
    [GeneratedRegex("^(1|true|t|yes|y|on)$", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex TruePattern();

    [GeneratedRegex("^(0|false|f|no|n|off|)$", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex FalsePattern();
}
