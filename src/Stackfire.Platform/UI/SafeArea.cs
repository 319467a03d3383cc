using System.Numerics;
using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.UI;

/// <summary>Fits its element to the screen's safe area when created (on the desktop: the whole screen).</summary>
public sealed class SafeArea : Behaviour
{
    protected internal override void Awake()
    {
        if (GameObject.GetComponent<RectTransform>() is not { } rt) return;
        var safe = Screen.SafeArea;
        float w = Screen.Width, h = Screen.Height;
        rt.AnchorMin = new Vector2(safe.X / w, safe.Y / h);
        rt.AnchorMax = new Vector2((safe.X + safe.Width) / w, (safe.Y + safe.Height) / h);
    }
}
