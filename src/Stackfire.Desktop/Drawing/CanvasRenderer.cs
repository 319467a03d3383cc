/*
 * Paints the interface graphics through raylib in two passes per frame. DrawWorldCanvases must run
 * first: it resets the counter, builds the draw lists for both passes and stores the camera and
 * view; DrawScreenCanvases then reads the same lists. In both, Draw asks Place for a graphic's
 * pixel box and scale, skips what cannot be seen, and hands the rest to DrawImage or DrawText. The
 * model has y pointing up and raylib has it pointing down, so heights are flipped wherever a point
 * or a fill fraction becomes pixels.
 */
using System.Numerics;
using Raylib_cs;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.UI;
using static Raylib_cs.Raylib;
using PColor = Stackfire.Platform.Mathematics.Color;
using PImage = Stackfire.Platform.UI.Image;
using RColor = Raylib_cs.Color;

namespace Stackfire.Desktop.Drawing;

/// <summary>
/// Draws the interface model: world-space canvases first (projected through the main camera, so bars and
/// labels face it), then the screen canvases in their order. Positions come from the model's own
/// rectangles, so what is drawn is what the pointer ray cast hits.
/// </summary>
public sealed class CanvasRenderer
{
    private const int Segments = 10;
    private readonly UiFont font;
    private readonly TextureCache textures;
    /// <summary>
    /// Icon textures by sprite name, filled on first use and kept as long as the renderer lives.
    /// </summary>
    private readonly Dictionary<string, Texture2D> icons = new();
    /// <summary>
    /// Both passes set the height, which flips y. The width is set by the world pass alone, and
    /// Place reads it just for world items.
    /// </summary>
    private int width, height;
    /// <summary>
    /// May be null when there is no main camera. The world pass then returns before drawing, which
    /// is what makes the camera! uses in Place and ToPixel hold.
    /// </summary>
    private Camera? camera;
    private ViewVolume view;

    /// <summary>
    /// Graphics that passed the visibility tests in the current frame, over both passes. A label
    /// without lines still counts.
    /// </summary>
    public int Drawn { get; private set; }

    /// <summary>Where the layout's top-left corner sits in the window (scissor rectangles are in window pixels).</summary>
    public Vector2 WindowOffset { get; set; }

    /// <summary>
    /// All clipping goes through here so that the window offset is applied. raylib's scissor does
    /// not nest: ending one turns clipping off altogether, so a clip must not be opened inside
    /// another.
    /// </summary>
    private void Clip(int x, int y, int w, int h) => BeginScissorMode(x + (int)WindowOffset.X, y + (int)WindowOffset.Y, w, h);

    public CanvasRenderer(UiFont font, TextureCache textures)
    {
        this.font = font;
        this.textures = textures;
    }

    /// <summary>Draws the world-space canvases; call first each frame, it also gathers this frame's draw lists.</summary>
    public void DrawWorldCanvases(Engine engine, int screenHeight)
    {
        Drawn = 0;
        var ui = engine.Ui;
        height = screenHeight;
        width = engine.Host.ScreenWidth;
        camera = engine.Render.MainCamera;
        // Has to come before the camera check: without a camera there is no world drawing, but the
        // screen pass still needs its list.
        ui.BuildDrawLists();
        if (camera is null) return;
        // A height of zero would make the aspect ratio infinite, hence the floor of 1.
        view = new ViewVolume(camera, width / (float)Math.Max(1, height), height);
        foreach (var item in ui.WorldItems) Draw(item.Graphic, world: true);
    }

    public void DrawScreenCanvases(Engine engine, int screenHeight)
    {
        var ui = engine.Ui;
        height = screenHeight;
        foreach (var item in ui.ScreenItems) Draw(item.Graphic, world: false);
    }

    private void Draw(Graphic g, bool world)
    {
        var color = g.DrawColor;
        // About one step of an 8-bit alpha channel (1/255 is 0.0039), so anything below it would
        // not show.
        if (color.A <= 0.004f) return;
        if (!Place(g.RectTransform, world, out var rect, out var scale)) return;
        // Looks for the button on the graphic's own object. The sink acts through rect and scale,
        // which DrawText does not receive, so images shrink and labels stay as they are.
        if (g.GetComponent<Button>() is { IsPressed: true })
        {
            // A pressed button sinks a little.
            rect = Shrink(rect, 0.04f);
            scale *= 0.96f;
        }
        Drawn++;
        switch (g)
        {
            case PImage img: DrawImage(img, rect, scale, color); break;
            case TextLabel label: DrawText(label, world, color); break;
        }
    }

    // The element's bounding box in raylib pixels (top-left origin) and its pixels per canvas unit.
    private bool Place(RectTransform rt, bool world, out Rectangle rect, out float scale)
    {
        // The corners run bottom-left, top-left, top-right, bottom-right; the scale below relies
        // on 0 to 1 being the height and 0 to 3 the width.
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        if (world)
        {
            // Out of the camera's view (beyond its far clip plane too, as the scene's meshes are): a sphere round
            // the four corners tells before any of them is projected.
            var centre = (c[0] + c[1] + c[2] + c[3]) * 0.25f;
            // Half the longer diagonal is the radius round the centre: a 3 by 4 box has a diagonal
            // of 5 and a reach of 2.5, tested as 7.5.
            var reach = MathF.Sqrt(MathF.Max(Vector3.DistanceSquared(c[0], c[2]), Vector3.DistanceSquared(c[1], c[3]))) * 0.5f;
            // Text may run past its box: a box's own size again on each side.
            if (!view.Sees(centre, reach * 3f, out _)) { rect = default; scale = 0; return false; }
            var far = camera!.FarClipPlane;
            var beyond = true;
            for (var i = 0; i < 4; i++)
            {
                c[i] = camera.WorldToScreenPoint(c[i]);
                // One corner at or behind the camera drops the whole graphic, since such a point
                // has no usable projection and would wreck the bounding box.
                if (c[i].Z <= 0f) { rect = default; scale = 0; return false; }
                // Stays true when all four corners lie past the far plane; a graphic that crosses
                // it is still drawn.
                beyond &= c[i].Z > far;
            }
            if (beyond) { rect = default; scale = 0; return false; }
        }
        var minX = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        var maxX = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        var minY = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        var maxY = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        // The top edge comes from the largest y: in a window 720 high, a box from y 100 to 150
        // starts at 570 and is 50 tall.
        rect = new Rectangle(minX, height - maxY, maxX - minX, maxY - minY);
        // Off the screen, with room for text running past its box.
        var room = MathF.Max(rect.Width, rect.Height);
        // A 200 by 40 label in a window 1280 wide gets 200 pixels of room, so it is dropped once
        // its left edge passes 1480. Screen canvases skip this test.
        if (world && (rect.X > width + room || rect.X + rect.Width < -room || rect.Y > height + room || rect.Y + rect.Height < -room))
        {
            scale = 0;
            return false;
        }
        var local = rt.Rect;
        // The left side's length over the local height, or the bottom side's over the local width
        // when there is no height: 50 pixels for 100 units gives 0.5. With neither, the scale is
        // 0.
        scale = local.Height > 0.001f ? (c[1] - c[0]).Length() / local.Height
              : local.Width > 0.001f ? (c[3] - c[0]).Length() / local.Width : 0f;
        // A graphic passes if one side has any extent, so a box thinned to a line still goes on to
        // be drawn.
        return rect.Width > 0.01f || rect.Height > 0.01f;
    }

    private void DrawImage(PImage img, Rectangle rect, float scale, PColor color)
    {
        var sprite = img.Sprite;
        var shape = sprite?.Shape ?? SpriteShape.Rectangle;
        var rc = color.ToRl();
        var radius = shape == SpriteShape.Rounded ? sprite!.CornerRadius * scale : 0f;
        // Drawn first so that it lies underneath, and for the full box even when the image is
        // partly filled.
        if (img.Shadow) DrawShadow(rect, shape, radius, color.A);

        if (img.IsFilled && img.FillMethod == FillMethod.Radial360 && shape != SpriteShape.Icon)
        {
            DrawRadial(img, rect, rc);
            return;
        }
        var (x0, y0, x1, y1) = img.FillFractions();
        // Fill fractions count y from the bottom. A fill of the lowest quarter, (0, 0, 1, 0.25),
        // starts three quarters of the way down and is a quarter of the height.
        var part = new Rectangle(rect.X + rect.Width * x0, rect.Y + rect.Height * (1f - y1), rect.Width * (x1 - x0), rect.Height * (y1 - y0));
        if (part.Width <= 0.01f || part.Height <= 0.01f) return;
        switch (shape)
        {
            case SpriteShape.Rounded:
                Rounded(img.IsFilled ? part : rect, radius, rc, img.IsFilled ? rect : null);
                break;
            case SpriteShape.Circle:
                // The whole ellipse is drawn and cut to the filled part, so the curve keeps its
                // shape as the fill grows.
                BeginClip(part, img.IsFilled);
                DrawEllipse((int)(rect.X + rect.Width / 2), (int)(rect.Y + rect.Height / 2), rect.Width / 2, rect.Height / 2, rc);
                EndClip(img.IsFilled);
                break;
            case SpriteShape.Icon:
                DrawIcon(sprite!.Name, img, rect, rc, (x0, y0, x1, y1));
                break;
            default:
                DrawRectangleRec(part, rc);
                break;
        }
    }

    // A rounded box; a partly filled one is the full shape clipped to the filled part.
    private void Rounded(Rectangle r, float radius, RColor c, Rectangle? full)
    {
        var shape = full ?? r;
        // Measured on the full shape, so the corners of a bar do not change while it fills.
        var roundness = Roundness(shape, radius);
        if (full is { } f)
        {
            Clip((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
            DrawRectangleRounded(f, roundness, Segments, c);
            EndScissorMode();
        }
        else DrawRectangleRounded(r, roundness, Segments, c);
    }

    private static float Roundness(Rectangle r, float radius)
    {
        // raylib wants the radius as a share of half the shorter side: radius 10 on a 100 by 40
        // box gives 20 / 40 = 0.5. Larger radii stop at 1, fully round ends.
        var shorter = MathF.Min(r.Width, r.Height);
        return shorter <= 0 ? 0 : Math.Clamp(radius * 2f / shorter, 0f, 1f);
    }

    // A soft drop shadow: a few widening, fading copies of the shape below it.
    private static void DrawShadow(Rectangle r, SpriteShape shape, float radius, float alpha)
    {
        var drop = MathF.Max(3f, r.Height * 0.012f);
        // Widest copy first. For an opaque image the alphas are 9, 12, 19 and 38 from the outside
        // in, and as the copies overlap the shadow darkens toward the shape.
        for (var i = 4; i >= 1; i--)
        {
            var grow = i * MathF.Max(2f, r.Width * 0.006f);
            var s = new Rectangle(r.X - grow, r.Y - grow + drop * 1.5f, r.Width + 2 * grow, r.Height + 2 * grow);
            var c = new RColor(0, 0, 0, (int)(38 * alpha / i));
            if (shape == SpriteShape.Circle)
                DrawEllipse((int)(s.X + s.Width / 2), (int)(s.Y + s.Height / 2), s.Width / 2, s.Height / 2, c);
            else
                DrawRectangleRounded(s, Roundness(s, radius + grow), Segments, c);
        }
    }

    private void DrawRadial(PImage img, Rectangle rect, RColor c)
    {
        var (start, sweep) = img.RadialSector();
        if (MathF.Abs(sweep) < 0.01f) return;
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        // The model counts counter-clockwise with y up; raylib's angles turn clockwise on screen (y down).
        float a0 = -start, a1 = -(start + sweep);
        // The sector is passed from the smaller angle to the larger. Start 90 with sweep 90 gives
        // -90 and -180, swapped to -180 to -90: the upper left quarter.
        if (a1 < a0) (a0, a1) = (a1, a0);
        var circle = img.Sprite?.Shape == SpriteShape.Circle;
        // Anything but a circle needs a sector that reaches the corners, so the radius is half the
        // diagonal (50 for 60 by 80) and the clip below cuts it back to the box.
        var radius = circle ? MathF.Min(rect.Width, rect.Height) / 2 : MathF.Sqrt(rect.Width * rect.Width + rect.Height * rect.Height) / 2;
        if (!circle) Clip((int)rect.X, (int)rect.Y, (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height));
        DrawCircleSector(centre, radius, a0, a1, 48, c);
        if (!circle) EndScissorMode();
    }

    private void DrawIcon(string name, PImage img, Rectangle rect, RColor c, (float X0, float Y0, float X1, float Y1) fill)
    {
        if (!icons.TryGetValue(name, out var tex))
        {
            tex = textures.ForScreen(Stackfire.Platform.Rendering.Texture.Named(name));
            icons[name] = tex;
        }
        var dest = rect;
        if (img.PreserveAspect)
        {
            // The largest centred square: a 200 by 80 box gives a side of 80, set 60 pixels in
            // from the left.
            var side = MathF.Min(rect.Width, rect.Height);
            dest = new Rectangle(rect.X + (rect.Width - side) / 2, rect.Y + (rect.Height - side) / 2, side, side);
        }
        // Source and destination are cut by the same fractions, so a partial fill reveals the
        // picture instead of squeezing it.
        var src = new Rectangle(tex.Width * fill.X0, tex.Height * (1f - fill.Y1), tex.Width * (fill.X1 - fill.X0), tex.Height * (fill.Y1 - fill.Y0));
        var dst = new Rectangle(dest.X + dest.Width * fill.X0, dest.Y + dest.Height * (1f - fill.Y1), dest.Width * (fill.X1 - fill.X0), dest.Height * (fill.Y1 - fill.Y0));
        DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, c);
    }

    private void DrawText(TextLabel label, bool world, PColor color)
    {
        var n = label.LineCount;
        if (n == 0) return;
        var text = label.DisplayChars;
        var m = label.Transform.LocalToWorldMatrix;
        var size = label.LayoutFontSize;
        var lineHeight = label.LineHeight;
        var outline = label.OutlineWidth;
        var outlineColor = label.OutlineColor;
        // The outline fades together with the text.
        outlineColor.A *= color.A;
        var rc = color.ToRl();
        var ro = outlineColor.ToRl();
        for (var i = 0; i < n; i++)
        {
            var line = label.GetLine(i);
            if (line.Length == 0) continue;
            // Lines are placed through the label's own matrix, not the box from Place, so in
            // perspective each line gets its own size. Both ends of its height must lie in front
            // of the camera.
            var topLeft = ToPixel(new Vector3(line.X, line.Top, 0), m, world, out var okA);
            var bottomLeft = ToPixel(new Vector3(line.X, line.Top - lineHeight, 0), m, world, out var okB);
            if (!okA || !okB) continue;
            var px = (bottomLeft - topLeft).Length() / lineHeight;   // pixels per canvas unit along the line's height
            var pixelSize = size * px;
            if (pixelSize < 2f) continue;
            // Centres the font size in the line height: with size 40, line height 48 and 0.5
            // pixels per unit, the text is 20 pixels high and starts 2 pixels down.
            var at = topLeft + new Vector2(0, (lineHeight - size) * 0.5f * px);
            font.Draw(text.Slice(line.Start, line.Length), at, pixelSize, rc, ro, outline * px);
        }
    }

    /// <summary>
    /// For screen canvases the matrix already yields pixels and just y is flipped. When ok is false
    /// the point lies behind the camera and must not be used.
    /// </summary>
    private Vector2 ToPixel(Vector3 local, in Matrix4x4 m, bool world, out bool ok)
    {
        var p = Vector3.Transform(local, m);
        ok = true;
        if (world)
        {
            p = camera!.WorldToScreenPoint(p);
            ok = p.Z > 0f;
        }
        return new Vector2(p.X, height - p.Y);
    }

    /// <summary>
    /// Keeps the centre: with f = 0.04 a width of 100 becomes 96 and the left edge moves in by 2.
    /// </summary>
    private static Rectangle Shrink(Rectangle r, float f) =>
        new(r.X + r.Width * f / 2, r.Y + r.Height * f / 2, r.Width * (1 - f), r.Height * (1 - f));

    private void BeginClip(Rectangle part, bool on)
    {
        if (on) Clip((int)part.X, (int)part.Y, (int)MathF.Ceiling(part.Width), (int)MathF.Ceiling(part.Height));
    }

    /// <summary>
    /// Must get the same flag as the BeginClip it closes.
    /// </summary>
    private static void EndClip(bool on)
    {
        if (on) EndScissorMode();
    }
}
