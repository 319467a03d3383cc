using System.Globalization;

namespace Stackfire.Game.Save;

/// <summary>Short display of money and prices: 999, 12.5, 1.3K, 2.0M, 2.5B.</summary>
public static class AbbrevationUtility
{
    // Largest first: the first threshold the number reaches picks the letter.
    private static readonly (float Threshold, string Letter)[] Abbreviations =
    [
        (1000000000f, "B"),
        (1000000f, "M"),
        (1000f, "K"),
    ];

    public static string AbbreviateNumber(float number)
    {
        float magnitude = MathF.Abs(number);
        foreach (var (threshold, letter) in Abbreviations)
        {
            if (magnitude >= threshold) return OneDecimal(number / threshold) + letter;
        }

        if (number == MathF.Truncate(number))
            return ((int)number).ToString(CultureInfo.InvariantCulture); // never "-0"
        return OneDecimal(number);
    }

    // Custom "0.0" rounds half away from zero on the float's 7 significant digits (1.25 -> 1.3).
    private static string OneDecimal(float value)
    {
        string text = value.ToString("0.0", CultureInfo.InvariantCulture);
        return text == "-0.0" ? "0.0" : text;
    }
}
