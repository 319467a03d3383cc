using System.Globalization;
using System.Text;

namespace Korvane;

/// <summary>
/// Values as the text analytics sends: the same on every machine (invariant culture), booleans as "true"/"false",
/// numbers in plain decimal form that reads back to the same value (1E-07 is written "0.0000001", never rounded
/// away, never with a locale's comma).
/// </summary>
public static class KVText
{
    /// <summary>The value as text; an absent value gives an absent text.</summary>
    public static string? Of(object? value) => value switch
    {
        null => null,
        string s => s,
        bool b => b ? "true" : "false",
        double d => Decimal(d),
        float f => Decimal(f),
        decimal m => m.ToString(CultureInfo.InvariantCulture),
        DateTime t => t.ToString("o", CultureInfo.InvariantCulture),
        DateTimeOffset t => t.ToString("o", CultureInfo.InvariantCulture),
        Enum e => e.ToString(),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };

    /// <summary>The shortest text that reads back to <paramref name="value"/>, without an exponent.</summary>
    public static string Decimal(double value) =>
        double.IsFinite(value) ? Positional(value.ToString("R", CultureInfo.InvariantCulture)) : value.ToString(CultureInfo.InvariantCulture);

    public static string Decimal(float value) =>
        float.IsFinite(value) ? Positional(value.ToString("R", CultureInfo.InvariantCulture)) : value.ToString(CultureInfo.InvariantCulture);

    // "1.5E-07" -> "0.00000015", "1E+16" -> "10000000000000000": the digits are kept, only the point moves.
    private static string Positional(string text)
    {
        int e = text.IndexOfAny(['E', 'e']);
        if (e < 0) return text;
        int exponent = int.Parse(text.AsSpan(e + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        var mantissa = text.AsSpan(0, e);
        bool negative = mantissa.Length > 0 && mantissa[0] == '-';
        if (negative) mantissa = mantissa[1..];
        int point = mantissa.IndexOf('.');
        string digits = point < 0 ? mantissa.ToString() : string.Concat(mantissa[..point], mantissa[(point + 1)..]);
        int intDigits = (point < 0 ? mantissa.Length : point) + exponent;
        var sb = new StringBuilder(digits.Length + Math.Abs(exponent) + 3);
        if (negative) sb.Append('-');
        if (intDigits <= 0) sb.Append("0.").Append('0', -intDigits).Append(digits);
        else if (intDigits >= digits.Length) sb.Append(digits).Append('0', intDigits - digits.Length);
        else sb.Append(digits, 0, intDigits).Append('.').Append(digits, intDigits, digits.Length - intDigits);
        return sb.ToString();
    }
}
