/*
 * Gives other code the gun level slider, its text and their group through Instance, which is
 * registered in Awake and cleared in OnDestroy only while it still points to this object.
 */
using Stackfire.Game.Core;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.UI;

namespace Stackfire.Game.UI;

/// <summary>The world-space gun level group shown in the upgrade section.</summary>
public sealed class CanvasWorldManager : Behaviour
{
    public static CanvasWorldManager? Instance { get => GameContext.Find<CanvasWorldManager>(); private set => GameContext.Set(value); }

    public GameObject? gunManagerUIObjects;
    public Slider? gunLevelSlider;
    public TextLabel? gunLevelText;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
