/*
 * Measures the label of each cube level as the merge camera would show it and compares it with
 * limits for height, contrast and width. The main test sets up a camera, then walks the levels,
 * taking text, colours and size from the game's content classes and projecting the label through
 * FarthestLabelPixels. Failures are gathered and asserted at the end, so one run prints the full
 * table and names every level that misses a limit. A second test pins the colour choice and the
 * contrast formula behind it.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Stackfire.Game.Content;
using Stackfire.Game.Merge;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;
using Xunit.Abstractions;

namespace Stackfire.Game.Tests.Content;

/// <summary>Every one of the 50 cube labels, seen from the merge camera at 540 × 960: how tall it is on the
/// farthest cube of the field and how well it stands out from the cube's colour.</summary>
public sealed class CubeLabelTableTests(ITestOutputHelper output) : IDisposable
{
    private const float MinPixels = 14f;
    private const float MinContrast = 3f;

    private readonly Engine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Every_cube_label_is_at_least_14_px_tall_on_the_farthest_cube_and_stands_out_3_to_1_from_its_colour()
    {
        // The projection yields pixels of this screen size, so the 14 px limit only has meaning at
        // 540 × 960.
        engine.Host.ScreenWidth = 540;
        engine.Host.ScreenHeight = 960;
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.FieldOfView = CameraPlaces.FieldOfView;
        cam.Transform.Position = CameraPlaces.Merge.Position;
        cam.Transform.EulerAngles = CameraPlaces.Merge.EulerAngles;
        var field = new MergeFieldData();

        var table = new StringBuilder("level text   colour  text    contrast  height_px  width\n");
        var faults = new List<string>();
        for (int level = 1; level <= CubeTexts.LevelCount; level++)
        {
            var text = CubeTexts.Text(level);
            var face = CubeTemplates.LevelColor(level);
            var ink = CubeLabelStyle.TextColor(face);
            var contrast = Color.ContrastRatio(ink, face);
            // Scale and width are fractions of the cube's side, so a scale of 0.5 on a cube of
            // side 2 gives text 1 unit tall.
            var scale = CubeLabelStyle.TextScale(text);
            var width = scale * CubeLabelStyle.WidthInEms(text);
            var side = CubeTemplates.LevelSize(level);
            var px = FarthestLabelPixels(cam, field, side, scale * side);

            table.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{level,5} {text,-6} {face.ToHex()[..7],-7} {ink.ToHex()[..7],-7} {contrast,8:0.00} {px,10:0.0} {width,6:0.00}"));
            if (contrast < MinContrast) faults.Add($"level {level} \"{text}\": contrast {contrast:0.00}");
            if (px < MinPixels) faults.Add($"level {level} \"{text}\": {px:0.0} px tall");
            // The small tolerance keeps a label fitted exactly to the maximum width from failing
            // on float rounding.
            if (width > CubeLabelStyle.MaxWidth + 1e-4f) faults.Add($"level {level} \"{text}\": {width:0.00} of the face wide");
        }
        output.WriteLine(table.ToString());
        Assert.Empty(faults);
    }

    [Fact]
    public void The_text_colour_is_the_one_that_stands_out_more_light_on_dark_and_dark_on_light()
    {
        Assert.Equal(CubeLabelStyle.LightText, CubeLabelStyle.TextColor(new Color(0.1f, 0.2f, 0.6f)));
        Assert.Equal(CubeLabelStyle.DarkText, CubeLabelStyle.TextColor(new Color(0.95f, 0.9f, 0.2f)));   // yellow
        Assert.Equal(CubeLabelStyle.DarkOutline, CubeLabelStyle.OutlineColor(new Color(0.1f, 0.2f, 0.6f)));
        // With the 0.05 added to both luminances, black against white gives (1 + 0.05) / (0 +
        // 0.05) = 21, and equal colours give 1.
        Assert.Equal(21f, Color.ContrastRatio(Color.Black, Color.White), 2);
        Assert.Equal(1f, Color.ContrastRatio(Color.Gray, Color.Gray), 3);
    }

    // The label's height on screen on the top face (the face that reads upright from the camera) of a cube
    // resting in a far corner of the board: the smallest it is ever drawn on the field.
    private static float FarthestLabelPixels(Camera cam, MergeFieldData field, float side, float textHeight)
    {
        // The cube's far side touches the end of the board, so its centre lies half a side before
        // it.
        float top = MergeSideBuilder.BoardTop + side, z = field.Length - side / 2f;
        float smallest = float.MaxValue;
        foreach (var x in new[] { -(field.Width - side) / 2f, 0f, (field.Width - side) / 2f })
        {
            // The label lies flat on the top face, so its height runs along Z, half on either side
            // of the cube's centre.
            var near = cam.WorldToScreenPoint(new Vector3(x, top, z - textHeight / 2f));
            var far = cam.WorldToScreenPoint(new Vector3(x, top, z + textHeight / 2f));
            smallest = MathF.Min(smallest, Vector2.Distance(new Vector2(near.X, near.Y), new Vector2(far.X, far.Y)));
        }
        return smallest;
    }
}
