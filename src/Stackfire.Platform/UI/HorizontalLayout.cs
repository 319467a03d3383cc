using System.Numerics;
using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.UI;

/// <summary>Lines up its active children side by side, centred in its rectangle, in sibling order
/// (icons in a panel's content area). Laid out once a frame by the interface; it owns its
/// children's anchors and anchored positions.</summary>
public sealed class HorizontalLayout : Behaviour
{
    [field: Serialized] public float Spacing { get; set; } = 16f;

    /// <summary>Places the children now (the interface calls it every frame).</summary>
    public void Arrange()
    {
        var t = Transform;
        float total = 0f;
        int count = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var go = t.GetChild(i).GameObject;
            if (!go.ActiveSelf || go.GetComponent<RectTransform>() is not { } rt) continue;
            total += rt.SizeDelta.X;
            count++;
        }
        if (count == 0) return;
        total += Spacing * (count - 1);
        float x = -total * 0.5f;
        var centre = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < t.ChildCount; i++)
        {
            var go = t.GetChild(i).GameObject;
            if (!go.ActiveSelf || go.GetComponent<RectTransform>() is not { } rt) continue;
            if (rt.AnchorMin != centre) rt.AnchorMin = centre;
            if (rt.AnchorMax != centre) rt.AnchorMax = centre;
            float w = rt.SizeDelta.X;
            var pos = new Vector2(x + w * rt.Pivot.X, rt.AnchoredPosition.Y);
            if (rt.AnchoredPosition != pos) rt.AnchoredPosition = pos;
            x += w + Spacing;
        }
    }
}
