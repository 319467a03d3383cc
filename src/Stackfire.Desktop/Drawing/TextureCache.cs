using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Stackfire.Platform.Rendering;
using static Raylib_cs.Raylib;
using PColor = Stackfire.Platform.Mathematics.Color;
using PTexture = Stackfire.Platform.Rendering.Texture;
using RColor = Raylib_cs.Color;

namespace Stackfire.Desktop.Drawing;

/// <summary>A cube label's text and look, as it will be asked for.</summary>
public readonly record struct FaceLabelLook(string Text, PColor TextColor, PColor OutlineColor, float Scale);

/// <summary>
/// GPU textures for the engine's texture references and cube labels, made once per distinct look.
/// Images are built upright on the CPU; the copies for the 3D pass are flipped both ways, since the mesh
/// UVs start at the bottom and the left-handed world is drawn mirrored.
/// </summary>
public sealed class TextureCache : IDisposable
{
    public const int Size = 256;
    private const int LabelWidth = 512;

    private sealed class Slot(Texture2D texture) { public readonly Texture2D Texture = texture; }

    private sealed class LabelSlot
    {
        public string Text = "";
        public PColor TextColor, OutlineColor;
        public float Scale;
        public Texture2D Texture;
    }

    private readonly UiFont font;
    private readonly Dictionary<string, Texture2D> byKey = new();
    private readonly ConditionalWeakTable<PTexture, Slot> world = new();
    private readonly ConditionalWeakTable<PTexture, Slot> flat = new();
    private readonly ConditionalWeakTable<FaceLabel, LabelSlot> labels = new();
    private readonly Action<string> warn;
    private readonly HashSet<string> warned = new();
    private readonly Queue<FaceLabelLook> warmQueue = new();

    public Texture2D White { get; }

    public TextureCache(UiFont font, Action<string> warn)
    {
        this.font = font;
        this.warn = warn;
        var img = GenImageColor(4, 4, RColor.White);
        White = LoadTextureFromImage(img);
        UnloadImage(img);
    }

    /// <summary>The texture as drawn on meshes (white when there is none).</summary>
    public Texture2D ForWorld(PTexture? t)
    {
        if (t is null) return White;
        return world.TryGetValue(t, out var slot) ? slot.Texture : Remember(world, t, flip: true);
    }

    /// <summary>The texture as drawn upright on the screen.</summary>
    public Texture2D ForScreen(PTexture t)
    {
        return flat.TryGetValue(t, out var slot) ? slot.Texture : Remember(flat, t, flip: false);
    }

    // The slow paths live in their own methods: a lambda in the lookup would allocate its closure on every call.
    private Texture2D Remember(ConditionalWeakTable<PTexture, Slot> table, PTexture t, bool flip)
    {
        var tex = Build((flip ? "3d|" : "2d|") + t.Key, () => Image(t), flip);
        table.AddOrUpdate(t, new Slot(tex));
        return tex;
    }

    /// <summary>The value texture of a labelled cube: the text in the label's colours on a clear background.</summary>
    public Texture2D ForLabel(FaceLabel label)
    {
        if (labels.TryGetValue(label, out var s) && s.Text == label.Text
            && s.TextColor == label.TextColor && s.OutlineColor == label.OutlineColor && s.Scale == label.TextScale)
            return s.Texture;
        return Relabel(label, s ?? new LabelSlot());
    }

    private Texture2D Relabel(FaceLabel label, LabelSlot s)
    {
        s.Text = label.Text;
        s.TextColor = label.TextColor;
        s.OutlineColor = label.OutlineColor;
        s.Scale = label.TextScale;
        var key = FaceKey(s.Text, s.TextColor, s.OutlineColor, s.Scale);
        s.Texture = Build(key, () => FaceImage(s.Text, s.TextColor, s.OutlineColor, s.Scale), flip: true);
        labels.AddOrUpdate(label, s);
        return s.Texture;
    }

    private static string FaceKey(string text, PColor color, PColor outline, float scale) =>
        string.Create(CultureInfo.InvariantCulture, $"face|{text}|{color.ToHex()}|{outline.ToHex()}|{scale}");

    /// <summary>Queues labels to be made ahead of their first sight, a few per frame (see <see cref="WarmSome"/>),
    /// so neither the first frame nor a later one stalls on them.</summary>
    public void Warm(IEnumerable<FaceLabelLook> looks)
    {
        foreach (var look in looks) warmQueue.Enqueue(look);
    }

    /// <summary>Makes up to <paramref name="count"/> of the queued labels.</summary>
    public void WarmSome(int count)
    {
        for (var i = 0; i < count && warmQueue.TryDequeue(out var look); i++) Make(look);
    }

    // Apart from the loop: the lambda's closure would otherwise be made on every call, queue empty or not.
    private void Make(FaceLabelLook l) =>
        Build(FaceKey(l.Text, l.TextColor, l.OutlineColor, l.Scale), () => FaceImage(l.Text, l.TextColor, l.OutlineColor, l.Scale), flip: true);

    public int WarmPending => warmQueue.Count;

    private Texture2D Build(string key, Func<Image> make, bool flip)
    {
        if (byKey.TryGetValue(key, out var existing)) return existing;
        var img = make();
        if (flip)
        {
            ImageFlipVertical(ref img);
            ImageFlipHorizontal(ref img);
        }
        var tex = LoadTextureFromImage(img);
        UnloadImage(img);
        GenTextureMipmaps(ref tex);
        // In the world one mip level at a time is enough (its surfaces hardly change distance) and, on a
        // processor-drawn screen, half the sampling of a large textured floor; the flat interface keeps the blend.
        SetTextureFilter(tex, flip ? TextureFilter.Bilinear : TextureFilter.Trilinear);
        SetTextureWrap(tex, TextureWrap.Repeat);
        byKey[key] = tex;
        return tex;
    }

    private Image Image(PTexture t) => t.Kind switch
    {
        TextureKind.Label => LabelImage(t.Text, t.ColorA, t.ColorB, t.OutlineColor),
        TextureKind.Procedural => Patterns.Make(t.Pattern, t.ColorA, t.ColorB, Size),
        _ => Named(t.Name),
    };

    private Image Named(string name)
    {
        if (Icons.Make(name, Size) is { } icon) return icon;
        if (warned.Add(name)) warn($"no picture named '{name}'; drawing it plain white");
        return GenImageColor(Size, Size, RColor.White);
    }

    private Image FaceImage(string text, PColor textColor, PColor outline, float scale)
    {
        var img = GenImageColor(Size, Size, RColor.Blank);
        var height = Math.Clamp(scale, 0.05f, 1f) * Size;
        DrawCentred(ref img, text, height, Size * 0.96f, textColor.ToRl(), outline.ToRl(), height * 0.07f);
        return img;
    }

    private Image LabelImage(string text, PColor textColor, PColor background, PColor outline)
    {
        var img = GenImageColor(LabelWidth, Size, background.ToRl());
        DrawCentred(ref img, text, Size * 0.6f, LabelWidth * 0.9f, textColor.ToRl(), outline.ToRl(), Size * 0.035f);
        return img;
    }

    // Text centred in the image, shrunk to fit the width, with an outline drawn round it first.
    private void DrawCentred(ref Image img, string text, float height, float maxWidth, RColor color, RColor outline, float outlineWidth)
    {
        if (text.Length == 0) return;
        var f = font.For(height);
        var spacing = UiFont.Spacing(height);
        var size = MeasureTextEx(f, text, height, spacing);
        if (size.X > maxWidth)
        {
            height *= maxWidth / size.X;
            spacing = UiFont.Spacing(height);
            size = MeasureTextEx(f, text, height, spacing);
            outlineWidth *= maxWidth / MathF.Max(maxWidth, size.X);
        }
        var at = new Vector2((img.Width - size.X) / 2f, (img.Height - size.Y) / 2f);
        if (outline.A > 0 && outlineWidth > 0.5f)
        {
            var steps = 16;
            for (var i = 0; i < steps; i++)
            {
                var a = i * MathF.Tau / steps;
                ImageDrawTextEx(ref img, f, text, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outlineWidth, (int)height, spacing, outline);
            }
        }
        ImageDrawTextEx(ref img, f, text, at, (int)height, spacing, color);
    }

    public void Dispose()
    {
        foreach (var t in byKey.Values) UnloadTexture(t);
        byKey.Clear();
        UnloadTexture(White);
    }
}
