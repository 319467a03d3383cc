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
/// UVs start at the bottom and the left-handed world is drawn mirrored. Text textures (cube labels and world
/// labels whose counters change) live within a byte budget: past it, those not drawn for the longest are
/// unloaded, and made again should they come back. Pictures and patterns are few and stay.
/// </summary>
public sealed class TextureCache : IDisposable
{
    public const int Size = 256;
    /// <summary>An interface picture's side: they are drawn up to about 160 pixels in the window.</summary>
    public const int PictureSize = 160;
    /// <summary>A text texture's side: a cube's face is 30-120 pixels across on the screen, a world label's height
    /// less; a larger texture only took memory (a software renderer keeps textures in the program's own).</summary>
    public const int LabelSide = 128;
    private const int LabelWidth = 2 * LabelSide;
    /// <summary>Bytes the text textures may take on the graphics side (a cube label is about 87 kB with its mip levels).</summary>
    public const long DefaultTextBudget = 8L * 1024 * 1024;

    /// <summary>One GPU texture; <see cref="Loaded"/> turns false when the budget unloads it.</summary>
    private sealed class Entry : BudgetItem
    {
        public Texture2D Texture;
        public bool Loaded;
        public bool Evictable;
        public string? Key;              // under this key in byKey, or
        public FaceLabelLook Look;       // this look in byLook
    }

    private sealed class Slot(Entry entry) { public Entry Entry = entry; }

    private readonly UiFont font;
    private readonly Dictionary<string, Entry> byKey = new();
    private readonly Dictionary<FaceLabelLook, Entry> byLook = new();
    private readonly ByteBudget text = new(DefaultTextBudget);
    private readonly Action<BudgetItem> unload;
    private readonly ConditionalWeakTable<PTexture, Slot> world = new();
    private readonly ConditionalWeakTable<PTexture, Slot> flat = new();
    private readonly Action<string> warn;
    private readonly HashSet<string> warned = new();
    private readonly Queue<FaceLabelLook> warmQueue = new();
    private readonly Queue<string> warmPictures = new();
    private long frame;

    public Texture2D White { get; }

    /// <summary>Bytes the text textures may take; the least recently drawn go first past it.</summary>
    public long TextBudget { get => text.Budget; set => text.Budget = value; }
    /// <summary>Bytes the loaded text textures take now.</summary>
    public long TextBytes => text.Bytes;
    /// <summary>Text textures unloaded by the budget so far.</summary>
    public int Evicted { get; private set; }

    public TextureCache(UiFont font, Action<string> warn)
    {
        this.font = font;
        this.warn = warn;
        unload = item => Unload((Entry)item);
        var img = GenImageColor(4, 4, RColor.White);
        White = LoadTextureFromImage(img);
        UnloadImage(img);
    }

    /// <summary>The texture as drawn on meshes (white when there is none).</summary>
    public Texture2D ForWorld(PTexture? t)
    {
        if (t is null) return White;
        if (world.TryGetValue(t, out var slot) && slot.Entry.Loaded) return Use(slot.Entry);
        return Remember(world, t, flip: true, slot);
    }

    /// <summary>The texture as drawn upright on the screen.</summary>
    public Texture2D ForScreen(PTexture t)
    {
        if (flat.TryGetValue(t, out var slot) && slot.Entry.Loaded) return Use(slot.Entry);
        return Remember(flat, t, flip: false, slot);
    }

    private Texture2D Use(Entry e)
    {
        e.LastUsed = frame;
        return e.Texture;
    }

    // The slow paths live in their own methods: a lambda in the lookup would allocate its closure on every call.
    private Texture2D Remember(ConditionalWeakTable<PTexture, Slot> table, PTexture t, bool flip, Slot? slot)
    {
        var key = (flip ? "3d|" : "2d|") + t.Key;
        if (!byKey.TryGetValue(key, out var e) || !e.Loaded)
        {
            e = Load(Image(t), flip, evictable: flip && t.Kind == TextureKind.Label);
            e.Key = key;
            byKey[key] = e;
        }
        if (slot is null) table.AddOrUpdate(t, new Slot(e));
        else slot.Entry = e;
        return Use(e);
    }

    /// <summary>The value texture of a labelled cube: the text in the label's colours on a clear background.</summary>
    // Looked up by the look itself: a cube that comes into play with a text already made takes its texture
    // without anything kept per cube.
    public Texture2D ForLabel(FaceLabel label) =>
        Use(Make(new FaceLabelLook(label.Text, label.TextColor, label.OutlineColor, label.TextScale)));

    /// <summary>Queues labels to be made ahead of their first sight, a few per frame (see <see cref="WarmSome"/>),
    /// so neither the first frame nor a later one stalls on them.</summary>
    public void Warm(IEnumerable<FaceLabelLook> looks)
    {
        foreach (var look in looks) warmQueue.Enqueue(look);
    }

    /// <summary>Queues interface pictures to be made ahead of their first sight, one per frame.</summary>
    public void WarmPictures(IEnumerable<string> names)
    {
        foreach (var name in names) warmPictures.Enqueue(name);
    }

    /// <summary>Makes up to <paramref name="count"/> of the queued labels, and one queued picture.</summary>
    public void WarmSome(int count)
    {
        for (var i = 0; i < count && warmQueue.TryDequeue(out var look); i++) Make(look);
        if (warmPictures.TryDequeue(out var name)) WarmPicture(name);
    }

    // Apart from WarmSome: the texture reference is made only when a picture is waiting.
    private void WarmPicture(string name) => ForScreen(PTexture.Named(name));

    public int WarmPending => warmQueue.Count + warmPictures.Count;

    private Entry Make(FaceLabelLook l)
    {
        if (byLook.TryGetValue(l, out var e) && e.Loaded) return e;
        e = Load(FaceImage(l.Text, l.TextColor, l.OutlineColor, l.Scale), flip: true, evictable: true);
        e.Look = l;
        byLook[l] = e;
        e.LastUsed = frame;
        return e;
    }

    /// <summary>Ends the frame: past the budget, the text textures not drawn for the longest are unloaded.</summary>
    public void EndFrame()
    {
        text.Trim(frame, unload);
        frame++;
    }

    private void Unload(Entry e)
    {
        UnloadTexture(e.Texture);
        e.Loaded = false;
        Evicted++;
        if (e.Key is not null) byKey.Remove(e.Key);
        else byLook.Remove(e.Look);
    }

    private Entry Load(Image img, bool flip, bool evictable)
    {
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
        // Four bytes a pixel, a third more for the mip levels.
        var e = new Entry { Texture = tex, Loaded = true, Evictable = evictable, Bytes = tex.Width * (long)tex.Height * 16 / 3, LastUsed = frame };
        if (evictable) text.Add(e);
        return e;
    }

    private Image Image(PTexture t) => t.Kind switch
    {
        TextureKind.Label => LabelImage(t.Text, t.ColorA, t.ColorB, t.OutlineColor),
        TextureKind.Procedural => Patterns.Make(t.Pattern, t.ColorA, t.ColorB, Size),
        _ => Named(t.Name),
    };

    private Image Named(string name)
    {
        if (Icons.Make(name, PictureSize) is { } icon) return icon;
        if (warned.Add(name)) warn($"no picture named '{name}'; drawing it plain white");
        return GenImageColor(PictureSize, PictureSize, RColor.White);
    }

    private Image FaceImage(string text, PColor textColor, PColor outline, float scale)
    {
        var img = GenImageColor(LabelSide, LabelSide, RColor.Blank);
        var height = Math.Clamp(scale, 0.05f, 1f) * LabelSide;
        DrawCentred(ref img, text, height, LabelSide * 0.96f, textColor.ToRl(), outline.ToRl(), height * 0.07f);
        return img;
    }

    private Image LabelImage(string text, PColor textColor, PColor background, PColor outline)
    {
        var img = GenImageColor(LabelWidth, LabelSide, background.ToRl());
        DrawCentred(ref img, text, LabelSide * 0.6f, LabelWidth * 0.9f, textColor.ToRl(), outline.ToRl(), LabelSide * 0.035f);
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
        foreach (var e in byKey.Values) if (e.Loaded) UnloadTexture(e.Texture);
        foreach (var e in byLook.Values) if (e.Loaded) UnloadTexture(e.Texture);
        byKey.Clear();
        byLook.Clear();
        UnloadTexture(White);
    }
}
