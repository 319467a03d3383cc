/*
 * Guards the per-frame cost of reading the UI and the 3D world, and the drawing of nested
 * canvases. The first test fills a scene, warms it up with a few frames, then repeats the reads a
 * window would do and requires that they allocate nothing. The second calls BuildDrawLists itself
 * and inspects the resulting items.
 */
using Stackfire.Tests;
using System.Numerics;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.UI;

namespace Stackfire.Platform.Tests.UI;

public sealed class SteadyFrameTests : IDisposable
{
    private readonly UiFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void What_the_window_reads_each_frame_allocates_nothing_once_warm()
    {
        new GameObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var material = new Material("Cube", Color.Red);
        for (int i = 0; i < 500; i++)
        {
            var r = new GameObject("Cube" + i).AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Cube;
            r.SharedMaterial = material;
            // The shift cycles through ten values, 2 up to 1024, so the labels differ in length.
            r.GameObject.AddComponent<FaceLabel>().Text = (2 << (i % 10)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        for (int i = 0; i < 20; i++)
        {
            var b = f.MakeButton("B" + i, new Vector2(0, -400 + 40 * i));
            var label = UiFixture.Element("T", b.Transform, new Vector2(180, 60)).GameObject.AddComponent<TextLabel>();
            label.Text = "LEVEL " + i + "  GUN";
        }
        var ui = Engine.Current.Ui;
        var world = Engine.Current.Render;

        // Adding each value read to this sum gives the reads a result, and the final check that it
        // is not zero shows that they took place.
        float sink = 0;
        void WindowFrame()
        {
            ui.Layout();
            sink += ui.IsPointerOverUI(new Vector2(270, 300)) ? 1 : 0;
            ui.BuildDrawLists();
            foreach (var item in ui.ScreenItems)
            {
                var rect = item.Graphic.RectTransform.ScreenRect;
                sink += rect.Width + item.Graphic.DrawColor.A;
                if (item.Graphic is TextLabel t)
                    for (int i = 0; i < t.LineCount; i++) sink += t.GetLine(i).Width;
            }
            foreach (var r in world.Renderers) sink += r.SharedMaterial!.Color.R + r.Transform.LocalToWorldMatrix.M11;
            foreach (var l in world.FaceLabels) sink += l.Text.Length;
            sink += Camera.Main!.WorldToScreenPoint(Vector3.One).X;
        }

        // The point is 180 units below the canvas centre, inside the buttons centred at −200 and
        // −160, so the measured state includes a held press.
        f.Finger.Press(new Vector2(270, 300));
        // First calls may fill caches and grow lists, so they happen here, outside the
        // measurement. Engine frames are not measured either, just WindowFrame.
        for (int i = 0; i < 3; i++) { f.H.Frame(); WindowFrame(); }
        Assert.Equal(0, ThreadAllocation.Of(() => { for (int i = 0; i < 20; i++) WindowFrame(); }));
        Assert.NotEqual(0f, sink);
    }

    [Fact]
    public void A_canvas_nested_in_an_element_is_laid_out_as_an_element_and_drawn_with_its_root()
    {
        var panel = f.Element("Panel", new Vector2(200, 200), new Vector2(100, 0));
        var nested = new GameObject("Nested", panel.Transform).AddComponent<Canvas>();
        var img = UiFixture.Element("Img", nested.Transform, new Vector2(20, 20)).GameObject.AddComponent<Image>();
        f.H.Frame();
        // The panel's centre is (370, 480), and the nested canvas keeps that centre instead of
        // covering the screen, so the image starts 10 pixels left of and below it.
        Assert.Equal(new Rect(360, 470, 20, 20), img.RectTransform.ScreenRect);
        Engine.Current.Ui.BuildDrawLists();
        var item = Assert.Single(Engine.Current.Ui.ScreenItems.ToArray());
        Assert.Same(f.Canvas, item.Canvas);
    }
}
