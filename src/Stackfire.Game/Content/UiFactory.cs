/*
 * Builds interface nodes in code, each attached to the parent it is given. Element and Stretched
 * create a node and its rectangle, Image and Label add what is drawn on it, and Panel, Dialog,
 * Button and Slider combine these into finished controls. ScreenCanvas makes the root such a tree
 * can hang from. Nothing is remembered between calls, so the caller keeps the returned component
 * to change it or attach behaviour later.
 */
using System.Numerics;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.UI;

namespace Stackfire.Game.Content;

/// <summary>Small builders for the interface trees of the scenes (sizes in 540 x 960 canvas units).</summary>
public static class UiFactory
{
    public static readonly Color PanelWhite = new(1f, 1f, 1f, 1f);
    public static readonly Color Ink = new(0.16f, 0.18f, 0.24f);
    public static readonly Color Grey = new(0.55f, 0.57f, 0.62f);
    public static readonly Color GetGreen = new(0.22f, 0.78f, 0.36f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.55f);

    public static Canvas ScreenCanvas(string name, int sortingOrder)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpace;
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An element anchored at <paramref name="anchor"/> of its parent, placed by its centre.</summary>
    public static GameObject Element(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        var rt = RectTransform.Of(go);
        // Equal minimum and maximum anchors make the anchor a single point of the parent, and the
        // middle pivot makes position the offset from that point to the element's centre.
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return go;
    }

    /// <summary>An element covering its parent.</summary>
    public static GameObject Stretched(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        RectTransform.Of(go).Stretch();
        return go;
    }

    /// <summary>
    /// Without a sprite the plain rectangle is used. Panel passes its own rounded default instead
    /// and turns the shadow on unless told otherwise.
    /// </summary>
    public static Image Image(GameObject go, Color color, Sprite? sprite = null, bool raycast = true, bool shadow = false)
    {
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite ?? Sprite.Rectangle;
        img.RaycastTarget = raycast;
        img.Shadow = shadow;
        return img;
    }

    public static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, Sprite? sprite = null, bool shadow = true) =>
        Image(Element(parent, name, anchor, position, size), color, sprite ?? Sprite.RoundedPanel, raycast: true, shadow: shadow);

    /// <summary>A white card in the middle of <paramref name="parent"/> with its title along the top edge.</summary>
    public static GameObject Dialog(Transform parent, string name, Vector2 position, Vector2 size, string title, float titleY,
        Vector2 titleSize, float titleFontSize)
    {
        var go = Panel(parent, name, new Vector2(0.5f, 0.5f), position, size, PanelWhite).GameObject;
        // The title hangs from the card's top edge and y grows upwards, so a negative titleY moves
        // it down into the card.
        Label(go.Transform, "Title", title, new Vector2(0.5f, 1f), new Vector2(0, titleY), titleSize, titleFontSize, Ink);
        return go;
    }

    public static TextLabel Label(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize, Color color, float outline = 0f)
    {
        var go = Element(parent, name, anchor, position, size);
        var label = go.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        // Text lies over the image of a button or panel, so it is left out of raycasts and the
        // image beneath stays the target.
        label.RaycastTarget = false;
        label.AutoSize = true;
        if (outline > 0f)
        {
            label.OutlineWidth = outline;
            label.OutlineColor = new Color(0f, 0f, 0f, 0.75f);
        }
        return label;
    }

    /// <summary>The quiet "no thanks" under a reward button, <paramref name="y"/> above the bottom edge; hidden until
    /// the panel shows it.</summary>
    public static Button NoThanksButton(Transform parent, float y)
    {
        // The background has zero alpha, so only the words show, yet its image remains the raycast
        // target over the full 200 x 44 area. Passing Grey as the text colour also turns off the
        // outline that Button gives its default white text.
        var button = Button(parent, "NoThanksButton", "no thanks", new Vector2(0.5f, 0f), new Vector2(0, y), new Vector2(200, 44),
            new Color(1f, 1f, 1f, 0f), 26f, Grey);
        button.GameObject.SetActive(false);
        return button;
    }

    public static Button Button(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, float fontSize = 34f, Color? textColor = null, string? icon = null)
    {
        var go = Element(parent, name, anchor, position, size);
        Image(go, color, Sprite.RoundedButton, raycast: true, shadow: true);
        var button = go.AddComponent<Button>();
        if (icon is not null)
        {
            // The icon is a square of 0.6 of the button's height, placed from the left edge: at
            // height 60 it is 36 wide with its centre 33 in.
            var ic = Element(go.Transform, "Icon", new Vector2(0f, 0.5f), new Vector2(size.Y * 0.55f, 0f), new Vector2(size.Y * 0.6f, size.Y * 0.6f));
            Image(ic, Color.White, Sprite.Icon(icon), raycast: false);
        }
        if (text.Length > 0)
        {
            // An icon shifts the text right and narrows it by the same amount. For a 200 x 60
            // button with an icon, pad is 24 and the label is 160 x 52; without one it is centred
            // and 184 wide. Empty text adds no label, which leaves an icon-only button.
            var pad = icon is null ? 0f : size.Y * 0.4f;
            Label(go.Transform, "Text", text, new Vector2(0.5f, 0.5f), new Vector2(pad, 0f), new Vector2(size.X - 16f - pad, size.Y - 8f),
                fontSize, textColor ?? Color.White, outline: textColor is null ? 2f : 0f);
        }
        return button;
    }

    public static Slider Slider(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color back, Color fill)
    {
        var go = Element(parent, name, anchor, position, size);
        // The back and the fill take the same rounding, half the bar's height, so their ends
        // match. Neither image is a raycast target.
        Image(go, back, Sprite.Rounded(size.Y * 0.5f), raycast: false);
        var fillGo = Stretched(go.Transform, "Fill");
        Image(fillGo, fill, Sprite.Rounded(size.Y * 0.5f), raycast: false);
        var slider = go.AddComponent<Slider>();
        // The fill starts out covering the whole bar; the slider is handed its rectangle here,
        // before the value is set to 0.
        slider.FillRect = RectTransform.Of(fillGo);
        slider.Value = 0f;
        return slider;
    }
}
