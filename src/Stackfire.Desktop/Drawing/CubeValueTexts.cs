namespace Stackfire.Desktop.Drawing;

/// <summary>The 50 value texts cubes show ("2" … "8192", "16K" … "512T", "1G"), made up front so no label stalls a frame.</summary>
public static class CubeValueTexts
{
    public static readonly string[] All = Build();

    private static string[] Build()
    {
        var texts = new string[50];
        string[] units = ["K", "M", "B", "T"];
        for (var level = 1; level <= 50; level++)
        {
            string t;
            if (level <= 13) t = (1L << level).ToString(System.Globalization.CultureInfo.InvariantCulture);
            else if (level == 50) t = "1G";
            else
            {
                // 16K is level 14; each unit spans ten levels from 1 to 512.
                var step = level - 10;                 // 14 -> 4 (16 = 2^4)
                var unit = step / 10;                  // 0 K, 1 M, 2 B, 3 T
                var power = step % 10;
                t = (1 << power).ToString(System.Globalization.CultureInfo.InvariantCulture) + units[unit];
            }
            texts[level - 1] = t;
        }
        return texts;
    }
}
