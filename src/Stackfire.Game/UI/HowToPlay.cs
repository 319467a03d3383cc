using Stackfire.Game.Flow;
using Stackfire.Game.Save;
using Stackfire.Platform.Input;
using Stackfire.Platform.Scenes;

namespace Stackfire.Game.UI;

/// <summary>Decides when a how-to-play hint is due and places the level's <see cref="GestureHint"/> on it.
/// Today: the throw, on the first level until a cube has ever been thrown.</summary>
public sealed class HowToPlay : Behaviour
{
    public const string ThrowText = "Slide to aim, release to throw";

    // Scene-configured.
    public GestureHint? hint;

    protected override void Update()
    {
        if (hint is null) return;
        if (ThrowHintSpot() is { } cube)
        {
            if (!hint.IsShown || hint.spot != cube) hint.ShowSlide(cube, ThrowText);
        }
        else hint.Hide();
    }

    // The waiting cube, while the throw hint is due.
    private static Transform? ThrowHintSpot()
    {
        if (DataManager.Instance is not { hasThrownCube: false }) return null;
        if (LevelManager.Instance is not { levelNumber: 1 }) return null;
        var gc = GeneralControl.Instance;
        if (gc is null || gc.sectionType != SectionType.MergeSection) return null;
        if (CanvasManager.Instance?.fadePanel is { ActiveSelf: true }) return null;   // a popup is open
        if (GameInput.PointerHeld && !gc.isClickStartOverUI) return null;            // the player is at it
        return gc.CurrentCube?.Transform;
    }
}
