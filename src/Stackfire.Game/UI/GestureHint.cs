using System.Numerics;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.UI;

namespace Stackfire.Game.UI;

/// <summary>What the hand of a <see cref="GestureHint"/> acts out.</summary>
public enum HintMotion
{
    /// <summary>Slides left and right over its spot (aiming a throw, swerving the run).</summary>
    Slide,
    /// <summary>Moves from its spot to a second spot, again and again (dragging a cube onto a field).</summary>
    Drag,
}

/// <summary>
/// A how-to-play hint on a screen canvas: a hand acting out a gesture over a spot of the world, with a short
/// text above it. The spot is followed in screen space every frame, so the hint stays on it whatever the camera
/// does. Shown and hidden by whoever knows when the gesture is due; draws nothing the pointer can hit.
/// </summary>
public sealed class GestureHint : Behaviour
{
    // Scene-configured.
    public GameObject? hand;
    public GameObject? textBox;
    public TextLabel? text;
    /// <summary>The hand's full sideways sweep, canvas units.</summary>
    public float slideWidth = 170f;
    /// <summary>Seconds for one gesture (one sweep there and back, or one drag).</summary>
    public float period = 1.6f;
    /// <summary>Where the hand's centre sits from the spot, and the text's centre, canvas units (y up).</summary>
    public Vector2 handOffset = new(0f, 76f);
    public Vector2 textOffset = new(0f, 152f);

    public HintMotion motion;
    public Transform? spot, dragTarget;

    private float clock;
    private Image? handImage;

    public bool IsShown => GameObject.ActiveSelf;

    /// <summary>Shows the hand sliding sideways over <paramref name="at"/>.</summary>
    public void ShowSlide(Transform at, string message) => Show(HintMotion.Slide, at, null, message);

    /// <summary>Shows the hand dragging from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void ShowDrag(Transform from, Transform to, string message) => Show(HintMotion.Drag, from, to, message);

    public void Hide()
    {
        if (GameObject.ActiveSelf) GameObject.SetActive(false);
    }

    private void Show(HintMotion m, Transform at, Transform? to, string message)
    {
        motion = m;
        spot = at;
        dragTarget = to;
        if (text is not null && text.Text != message) text.Text = message;
        clock = 0f;
        GameObject.SetActive(true);
        Place();
    }

    protected override void LateUpdate()
    {
        clock += GameTime.DeltaTime;
        if (clock >= period * 1000f) clock %= period;   // keeps the float precise over a long wait
        Place();
    }

    private void Place()
    {
        var cam = Camera.Main;
        if (cam is null || spot is null || !EngineObject.Exists(spot.GameObject)) { SetVisible(false); return; }
        var a = cam.WorldToScreenPoint(spot.Position);
        if (a.Z <= 0f) { SetVisible(false); return; }   // behind the camera
        SetVisible(true);

        float k = RectTransform.Of(GameObject).Canvas?.ScaleFactor ?? 1f;
        var at = new Vector2(a.X, a.Y);
        Vector2 handAt;
        float alpha = 1f;
        if (motion == HintMotion.Drag && dragTarget is not null && EngineObject.Exists(dragTarget.GameObject))
        {
            var b3 = cam.WorldToScreenPoint(dragTarget.Position);
            var b = new Vector2(b3.X, b3.Y);
            // Move over the first 70 % of the period, rest, then fade out before starting again.
            float t = clock % period / period;
            float u = SmoothStep(MathF.Min(1f, t / 0.7f));
            handAt = Vector2.Lerp(at, b, u) + handOffset * k;
            alpha = t < 0.85f ? 1f : 1f - (t - 0.85f) / 0.15f;
        }
        else
        {
            float s = MathF.Sin(clock / period * MathF.Tau);
            handAt = at + (handOffset + new Vector2(s * slideWidth * 0.5f, 0f)) * k;
        }

        if (hand is not null)
        {
            hand.Transform.Position = new Vector3(handAt, 0f);
            handImage ??= hand.GetComponent<Image>();
            if (handImage is not null && handImage.Alpha != alpha) handImage.Alpha = alpha;
        }
        if (textBox is not null) textBox.Transform.Position = new Vector3(at + textOffset * k, 0f);
    }

    private void SetVisible(bool visible)
    {
        if (hand is not null && hand.ActiveSelf != visible) hand.SetActive(visible);
        if (textBox is not null && textBox.ActiveSelf != visible) textBox.SetActive(visible);
    }

    private static float SmoothStep(float x) => x * x * (3f - 2f * x);
}
