/*
 * Paints small pictures pixel by pixel from shape formulas. Make picks a shader by name; for a
 * pixel at (u, v) the shader moves to centred coordinates with P, measures the distance to a
 * shape, and lets Fill turn that into a colour with a soft edge. Distances are negative inside, so
 * MathF.Min joins shapes and subtracting a number grows them. Pictures with several colours stack
 * their layers with Over, bottom layer first.
 */
using System.Numerics;
using Raylib_cs;
using PColor = Stackfire.Platform.Mathematics.Color;
using RColor = Raylib_cs.Color;

namespace Stackfire.Desktop.Drawing;

/// <summary>
/// The named pictures (icons on buttons and counters), drawn from distance functions so they stay smooth
/// at any size. Mostly white so an image's colour tints them; a few carry their own colours.
/// </summary>
public static class Icons
{
    /// <summary>Every picture the interface may ask for (made ahead behind the boot screen: each takes milliseconds).</summary>
    public static readonly string[] Names =
    [
        "white", "square", "circle", "video", "play", "star", "infinite", "check", "arrow", "hand", "finger", "lock",
        "coin", "cube", "bomb", "rainbow", "chest", "gun", "gun1", "gun2", "gun3", "gun4", "gun5", "gun6", "gun7", "gun8",
    ];

    /// <summary>
    /// Gives null for a name it does not know, so callers have to allow for that.
    /// </summary>
    public static Image? Make(string name, int size)
    {
        // One and a half pixels in picture units, about 0.023 at size 64. Edges blend from -px to
        // px, three pixels wide at any size.
        var px = 1.5f / size;
        // The order of the gun cases matters: "gun3" parses as a level, while "gun" and "gun0"
        // fail the first guard and fall to the plain gun.
        PixelImage.Shader? shade = name switch
        {
            "white" or "square" => (_, _) => RColor.White,
            "circle" => (u, v) => Fill(Circle(P(u, v), Vector2.Zero, 0.48f), px, RColor.White),
            "video" => (u, v) => Fill(Video(P(u, v)), px, RColor.White),
            "play" => (u, v) => Fill(Triangle(P(u, v), new(-0.3f, -0.38f), new(-0.3f, 0.38f), new(0.4f, 0f)), px, RColor.White),
            "star" => (u, v) => Fill(Star(P(u, v)), px, RColor.White),
            "infinite" => (u, v) => Fill(Infinite(P(u, v)), px, RColor.White),
            "check" => (u, v) => Fill(MathF.Min(Segment(P(u, v), new(-0.35f, 0f), new(-0.1f, -0.28f)), Segment(P(u, v), new(-0.1f, -0.28f), new(0.38f, 0.3f))) - 0.09f, px, RColor.White),
            "arrow" => (u, v) => Fill(Arrow(P(u, v)), px, RColor.White),
            "hand" => (u, v) => Fill(Hand(P(u, v)), px, RColor.White),
            "finger" => (u, v) => Finger(P(u, v), px),
            "lock" => (u, v) => Fill(Lock(P(u, v)), px, RColor.White),
            "coin" => (u, v) => Coin(P(u, v), px),
            "cube" => (u, v) => Cube(P(u, v), px),
            "bomb" => (u, v) => Bomb(P(u, v), px),
            "rainbow" => (u, v) => Rainbow(P(u, v), px),
            "chest" => (u, v) => Chest(P(u, v), px),
            _ when name.StartsWith("gun", StringComparison.Ordinal) && int.TryParse(name.AsSpan(3), out int level) && level > 0 =>
                (u, v) => Fill(GunOfLevel(P(u, v), level), px, RColor.White),
            _ when name.StartsWith("gun", StringComparison.Ordinal) => (u, v) => Fill(Gun(P(u, v)), px, RColor.White),
            _ => null,
        };
        return shade is null ? null : PixelImage.Create(size, size, shade);
    }

    // Picture space: centre at the origin, y up, the image spans -0.5..0.5.
    private static Vector2 P(float u, float v) => new(u - 0.5f, 0.5f - v);

    /// <summary>
    /// Full colour inside the shape, fading to nothing across the edge band. The colour's own alpha
    /// is scaled, not replaced.
    /// </summary>
    private static RColor Fill(float distance, float px, RColor c) => c.WithAlpha(c.A / 255f * (1f - PixelImage.Smooth(-px, px, distance)));

    /// <summary>
    /// Layers one colour on another with alpha kept separate from the colour. Half-transparent over
    /// half-transparent gives 0.5 + 0.5 * 0.5 = 0.75, with the upper colour weighing 0.5 / 0.75,
    /// two thirds.
    /// </summary>
    private static RColor Over(RColor under, RColor over)
    {
        var a = over.A / 255f;
        var outA = a + under.A / 255f * (1 - a);
        // Both layers empty: leaving here avoids dividing zero by zero below.
        if (outA <= 0) return RColor.Blank;
        RColor mix = PixelImage.Lerp(under, over, a / outA);
        return mix.WithAlpha(outA);
    }

    private static float Circle(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;

    private static float Box(Vector2 p, Vector2 c, Vector2 half, float round)
    {
        // The half size includes the rounding: the core is shrunk by round here and the same
        // amount is taken off the distance below. At the centre of a 0.4 box with round 0.1, q is
        // -0.3 and the result -0.4.
        var q = Vector2.Abs(p - c) - half + new Vector2(round);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - round;
    }

    /// <summary>
    /// Distance to a line without thickness, so it is not negative anywhere; callers subtract half
    /// the stroke width. The two ends must differ, or the division has a zero divisor.
    /// </summary>
    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        // Clamping to the ends of the line is what gives strokes round caps.
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length();
    }

    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        // Positive outside: the largest signed distance to the three edges (counter-clockwise a, b, c).
        static float Edge(Vector2 p, Vector2 a, Vector2 b)
        {
            var e = Vector2.Normalize(b - a);
            // The edge direction turned to its right, which points outward when the corners run
            // counter-clockwise.
            var n = new Vector2(e.Y, -e.X);
            return Vector2.Dot(p - a, n);
        }
        // Twice the signed area: negative means clockwise, and swapping two corners puts that
        // right. The "play" triangle gives -0.53 and is swapped.
        var s = MathF.Sign((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X));
        if (s < 0) (b, c) = (c, b);
        return MathF.Max(Edge(p, a, b), MathF.Max(Edge(p, b, c), Edge(p, c, a)));
    }

    /// <summary>
    /// A camera body with a lens triangle whose tip points at it; the body ends at x 0.18 and the
    /// tip starts at 0.2.
    /// </summary>
    private static float Video(Vector2 p) =>
        MathF.Min(Box(p, new(-0.1f, 0f), new(0.28f, 0.22f), 0.08f),
                  Triangle(p, new(0.2f, 0f), new(0.46f, -0.2f), new(0.46f, 0.2f)));

    private static float Star(Vector2 p)
    {
        // With x and y exchanged the angle starts at straight up, so one point of the star faces
        // upward.
        var a = MathF.Atan2(p.X, p.Y);
        var r = p.Length();
        var k = MathF.Tau / 5f;
        // The double remainder brings negative angles into 0 to k. At angle 0 this gives |0 - k/2|
        // / (k/2) = 1, a point; half a step on it gives 0.
        var f = MathF.Abs(((a % k) + k) % k - k / 2) / (k / 2);   // 1 toward a point, 0 between points
        // The rim runs from 0.21 between points to 0.48 at them, and squaring f narrows the
        // points. This measures along the radius, not to the nearest edge, which is enough for
        // filling.
        return r - (0.21f + 0.27f * f * f);
    }

    // Two rings side by side, touching in the middle: the sign of endless.
    private static float Infinite(Vector2 p)
    {
        // Mirroring x lets one ring stand for both.
        var q = new Vector2(MathF.Abs(p.X), p.Y);
        return MathF.Abs((q - new Vector2(0.2f, 0f)).Length() - 0.17f) - 0.065f;
    }

    /// <summary>
    /// The shaft ends at x 0.15 and the head starts at 0.1, so the overlap leaves no gap.
    /// </summary>
    private static float Arrow(Vector2 p) =>
        MathF.Min(Box(p, new(-0.1f, 0f), new(0.25f, 0.09f), 0.02f),
                  Triangle(p, new(0.1f, -0.28f), new(0.1f, 0.28f), new(0.44f, 0f)));

    private static float Hand(Vector2 p) =>
        MathF.Min(Box(p, new(0f, -0.15f), new(0.22f, 0.2f), 0.1f), Box(p, new(-0.1f, 0.15f), new(0.07f, 0.3f), 0.07f));

    // A hand pointing up with its index finger, white with a dark rim so it reads on any background.
    private static RColor Finger(Vector2 p, float px)
    {
        float finger = Segment(p, new(-0.07f, 0.02f), new(-0.07f, 0.33f)) - 0.075f;
        float palm = Box(p, new(0.03f, -0.2f), new(0.2f, 0.17f), 0.1f);
        float knuckles = MathF.Min(Circle(p, new(0.07f, -0.02f), 0.068f), Circle(p, new(0.18f, -0.04f), 0.062f));
        float thumb = Segment(p, new(-0.14f, -0.2f), new(-0.27f, -0.03f)) - 0.062f;
        // Joined into one shape before colouring, so the rim follows the outline of the whole hand
        // and not of its parts.
        float hand = MathF.Min(MathF.Min(finger, palm), MathF.Min(knuckles, thumb));
        const float rim = 0.04f;
        // The same shape grown by the rim width; with the white hand laid on top, just the border
        // stays dark.
        var edge = Fill(hand - rim, px, new RColor(36, 40, 56, 255));
        var fill = Fill(hand, px, RColor.White);
        // A fold line between finger and knuckles keeps the finger apart from the fist.
        var fold = Fill(Segment(p, new(0.0f, -0.07f), new(0.0f, 0.02f)) - 0.012f, px, new RColor(150, 155, 170, 255));
        return Over(Over(edge, fill), fold);
    }

    /// <summary>
    /// The shackle is a ring whose part below y 0.1 is pushed outside by adding 1. The body reaches
    /// up to 0.12, so it hides the cut.
    /// </summary>
    private static float Lock(Vector2 p) =>
        MathF.Min(Box(p, new(0f, -0.12f), new(0.3f, 0.24f), 0.06f),
                  MathF.Abs(Circle(p, new(0f, 0.14f), 0.19f)) - 0.055f + (p.Y < 0.1f ? 1f : 0f));

    private static float Gun(Vector2 p) =>
        MathF.Min(MathF.Min(Box(p, new(0.05f, 0.1f), new(0.4f, 0.11f), 0.04f), Box(p, new(-0.22f, -0.12f), new(0.1f, 0.22f), 0.05f)),
                  Box(p, new(0.38f, 0.1f), new(0.07f, 0.15f), 0.02f));

    // "gunN": the gun of level N grows with N: a stock from 2, a scope from 3, a second barrel from 3, a third
    // from 5, a drum from 4, and a longer body and barrel all the way.
    private static float GunOfLevel(Vector2 p, int level)
    {
        // Growth runs from 0 at level 1 to 1 at level 8; higher levels keep the size of level 8.
        float k = Math.Clamp((level - 1) / 7f, 0f, 1f);
        float bodyHalf = 0.2f + 0.06f * k;
        float d = Box(p, new(-0.06f, 0.08f), new(bodyHalf, 0.1f + 0.02f * k), 0.03f);
        d = MathF.Min(d, Box(p, new(-0.14f, -0.13f), new(0.07f, 0.15f), 0.03f));                  // grip
        // The barrel starts at the front edge of the body, so it moves forward as the body grows.
        // At level 1 it runs from 0.14 to 0.34.
        float barrelStart = -0.06f + bodyHalf, barrelHalf = 0.1f + 0.06f * k;
        // Further barrels are set 0.075 lower one after another by the loop: at y 0.12, 0.045 and
        // -0.03.
        int barrels = level >= 5 ? 3 : level >= 3 ? 2 : 1;
        for (int i = 0; i < barrels; i++)
            d = MathF.Min(d, Box(p, new(barrelStart + barrelHalf, 0.12f - i * 0.075f), new(barrelHalf, 0.025f), 0.01f));
        // Placed from the rear of the body and reaching 0.02 into it, so the two stay joined at
        // any level.
        if (level >= 2) d = MathF.Min(d, Box(p, new(-0.06f - bodyHalf - 0.07f, 0.04f), new(0.09f, 0.08f), 0.03f));   // stock
        if (level >= 3) d = MathF.Min(d, Box(p, new(-0.02f, 0.25f), new(0.1f, 0.035f), 0.03f));    // scope
        if (level >= 4) d = MathF.Min(d, Circle(p, new(0.06f, -0.1f), 0.08f));                       // drum
        return d;
    }

    private static RColor Coin(Vector2 p, float px)
    {
        var outer = Fill(Circle(p, Vector2.Zero, 0.46f), px, new RColor(240, 180, 30, 255));
        // The absolute value turns the circle into a ring, here 0.035 to either side of radius
        // 0.33.
        var inner = Fill(MathF.Abs(Circle(p, Vector2.Zero, 0.33f)) - 0.035f, px, new RColor(255, 225, 110, 255));
        return Over(outer, inner);
    }

    private static RColor Cube(Vector2 p, float px)
    {
        // An isometric cube: top light, left mid, right dark (all grey, tinted by the image colour).
        var top = Fill(Quad(p, new(0f, 0.42f), new(-0.38f, 0.2f), new(0f, 0f), new(0.38f, 0.2f)), px, new RColor(255, 255, 255, 255));
        // The faces share their corner points, so a corner has to be moved in all the faces that
        // use it.
        var left = Fill(Quad(p, new(-0.38f, 0.2f), new(-0.38f, -0.24f), new(0f, -0.46f), new(0f, 0f)), px, new RColor(205, 205, 205, 255));
        var right = Fill(Quad(p, new(0f, 0f), new(0f, -0.46f), new(0.38f, -0.24f), new(0.38f, 0.2f)), px, new RColor(160, 160, 160, 255));
        return Over(Over(top, left), right);
    }

    // A convex quad: the largest distance to its four edges (no seam down a diagonal).
    private static float Quad(Vector2 p, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        static float Edge(Vector2 p, Vector2 a, Vector2 b, float s)
        {
            var e = Vector2.Normalize(b - a);
            return Vector2.Dot(p - a, new Vector2(e.Y, -e.X)) * s;
        }
        // The sign of the turn at b lets the corners run either way round. The first three must
        // not lie on one line, or the sign is 0 and the shape loses its edges.
        var s = MathF.Sign((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X));
        return MathF.Max(MathF.Max(Edge(p, a, b, s), Edge(p, b, c, s)), MathF.Max(Edge(p, c, d, s), Edge(p, d, a, s)));
    }

    private static RColor Bomb(Vector2 p, float px)
    {
        var body = Fill(Circle(p, new(-0.04f, -0.08f), 0.34f), px, new RColor(40, 40, 48, 255));
        var shine = Fill(Circle(p, new(-0.16f, 0.04f), 0.07f), px, new RColor(120, 120, 135, 255));
        var fuse = Fill(Segment(p, new(0.16f, 0.2f), new(0.3f, 0.36f)) - 0.035f, px, new RColor(150, 110, 60, 255));
        // Scaling p by 3.2 shrinks the star to a radius of 0.15, centred near (0.33, 0.39) at the
        // end of the fuse. Dividing the result by 3.2 returns it to picture units, so the edge
        // blends as softly as the others.
        var spark = Fill(Star(p * 3.2f - new Vector2(1.05f, 1.25f)) / 3.2f, px, new RColor(255, 190, 40, 255));
        return Over(Over(Over(body, shine), fuse), spark);
    }

    private static RColor Rainbow(Vector2 p, float px)
    {
        // The angle over a full turn lies in -0.5 to 0.5; adding 1 and taking the remainder maps
        // it to 0 to 1. Straight down goes from -0.25 to 0.75.
        var hue = (MathF.Atan2(p.Y, p.X) / MathF.Tau + 1f) % 1f;
        var c = PColor.FromHsv(hue, 0.8f, 1f).ToRl();
        return Fill(Box(p, Vector2.Zero, new(0.4f, 0.4f), 0.1f), px, c);
    }

    private static RColor Chest(Vector2 p, float px)
    {
        var body = Fill(Box(p, new(0f, -0.1f), new(0.42f, 0.26f), 0.05f), px, new RColor(170, 105, 50, 255));
        var lid = Fill(Box(p, new(0f, 0.2f), new(0.42f, 0.12f), 0.08f), px, new RColor(200, 130, 60, 255));
        // The band spans y -0.14 to 0.18 and is laid on last, so it covers the place where lid and
        // body meet.
        var band = Fill(Box(p, new(0f, 0.02f), new(0.07f, 0.16f), 0.02f), px, new RColor(250, 210, 80, 255));
        return Over(Over(body, lid), band);
    }
}
