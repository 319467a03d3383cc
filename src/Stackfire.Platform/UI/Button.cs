using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.UI;

/// <summary>A clickable element: a press and a release over it click it, when it is interactable.
/// It needs a graphic that catches the pointer on its object or below it. Its state tints <see cref="TargetGraphic"/>.</summary>
public sealed class Button : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    [Serialized] private bool interactable = true;
    private bool pressed;

    /// <summary>Listeners are not copied with a template: each copy starts without any.</summary>
    public ClickEvent OnClick { get; } = new();

    /// <summary>The graphic tinted by the button's state; the first graphic on its object when not set.</summary>
    [field: Serialized] public Graphic? TargetGraphic { get; set; }
    [field: Serialized] public Color NormalColor { get; set; } = Color.White;
    [field: Serialized] public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    [field: Serialized] public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            if (!value) pressed = false;
            ApplyTint();
        }
    }

    /// <summary>Pressed and the pointer still over it (draw it pressed).</summary>
    public bool IsPressed => pressed;

    /// <summary>Clicks from code (scripted input, shortcuts): runs the listeners if active and interactable.</summary>
    public bool Click()
    {
        if (!IsActiveAndEnabled || !interactable) return false;
        OnClick.Invoke(e => Engine.ReportException(this, e));
        return true;
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData) => Click();

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData) => SetPressed(interactable);

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData) => SetPressed(false);

    internal void SetPressed(bool value)
    {
        if (pressed == value) return;
        pressed = value;
        ApplyTint();
    }

    private void ApplyTint()
    {
        var g = TargetGraphic;
        if (g is null) return;
        g.Tint = !interactable ? DisabledColor : pressed ? PressedColor : NormalColor;
    }

    internal override void OnActivatedInternal()
    {
        TargetGraphic ??= GameObject.GetComponent<Graphic>();
        ApplyTint();
    }

    internal override void OnDeactivatedInternal() => SetPressed(false);
}
