/*
 * Draws one panel per entry of Panels from the rows and encodes them into a single PNG. Save makes
 * the plots first and puts them on a two by two grid, then fills each by grouping the rows by
 * skill and level, so a point is the mean over the seeds that won that level. Only then does it
 * render the grid onto a Skia surface and write the file.
 */
using Stackfire.Game.Boot;

namespace Stackfire.Bench;

/// <summary>The campaign's curves by level, one line per skill (the mean over its seeds): cubes at the merge start,
/// damage per second, final places passed and the level's duration.</summary>
internal static class CampaignChart
{
    private static readonly (string Title, string Axis, Func<CampaignRow, double> Value, bool Log)[] Panels =
    [
        ("Cubes at the merge start", "cubes", r => r.CubesAtMerge, false),
        ("Damage per second at the run start", "damage / s", r => r.DamagePerSecond, true),
        ("Final places passed", "places", r => r.FinalPlaces, false),
        ("Duration", "seconds", r => r.Seconds, false),
    ];

    /// <summary>
    /// Save looks up each skill it finds in the rows here, and a skill without an entry would
    /// throw.
    /// </summary>
    private static readonly Dictionary<AutoplaySkill, ScottPlot.Color> Colors = new()
    {
        [AutoplaySkill.Weak] = ScottPlot.Color.FromHex("#E4572E"),
        [AutoplaySkill.Middling] = ScottPlot.Color.FromHex("#2E86AB"),
        [AutoplaySkill.Strong] = ScottPlot.Color.FromHex("#3BB273"),
    };

    public static void Save(string path, IReadOnlyList<CampaignRow> rows)
    {
        var plots = Panels.Select(_ => new ScottPlot.Plot()).ToArray();
        var multiplot = new ScottPlot.Multiplot(plots[0]);
        foreach (var extra in plots.Skip(1)) multiplot.Subplots.Add(extra);
        multiplot.Layout = new ScottPlot.MultiplotLayouts.Grid(2, 2);
        for (int p = 0; p < Panels.Length; p++)
        {
            var (title, axis, value, log) = Panels[p];
            var plot = plots[p];
            plot.Title(title);
            plot.XLabel("level");
            plot.YLabel(log ? axis + " (log10)" : axis);
            foreach (var skill in rows.Select(r => r.Skill).Distinct().Order())
            {
                // Sorted by level, since the line joins the points in the order given.
                var byLevel = rows.Where(r => r.Skill == skill).GroupBy(r => r.Level).OrderBy(g => g.Key).ToArray();
                double[] xs = byLevel.Select(g => (double)g.Key).ToArray();
                // The floor of 0.01 keeps a mean of 0 away from the logarithm, which would give
                // minus infinity: 0 is drawn at -2, 100 at 2.
                double[] ys = byLevel.Select(g => g.Average(value)).Select(v => log ? Math.Log10(Math.Max(v, 0.01)) : v).ToArray();
                var line = plot.Add.Scatter(xs, ys);
                line.Color = Colors[skill];
                line.MarkerSize = 3;
                line.LineWidth = 2;
                line.LegendText = AutoplaySkills.Name(skill);
            }
            // The designed levels end at 55; the endless ones follow.
            var end = plot.Add.VerticalLine(55.5);
            end.Color = ScottPlot.Colors.Gray;
            end.LinePattern = ScottPlot.LinePattern.Dashed;
            plot.ShowLegend(ScottPlot.Alignment.UpperLeft);
        }
        const int width = 1400, height = 1000;
        using var surface = SkiaSharp.SKSurface.Create(new SkiaSharp.SKImageInfo(width, height));
        surface.Canvas.Clear(SkiaSharp.SKColors.White);
        // Pixel rows grow downward, so the bottom edge is the height and the top edge is 0.
        multiplot.Render(surface.Canvas, new ScottPlot.PixelRect(0, width, height, 0));
        using var image = surface.Snapshot();
        using var png = image.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        png.SaveTo(file);
    }
}
