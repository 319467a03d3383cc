using Stackfire.Game.Flow;
using Stackfire.Game.Guns;
using Stackfire.Game.Merge;
using Stackfire.Game.Save;
using Stackfire.Platform.Input;
using Stackfire.Platform.Scenes;

namespace Stackfire.Game.UI;

/// <summary>Decides when a how-to-play hint is due and places the level's <see cref="GestureHint"/> on it.
/// On the first level: the throw, until a cube has ever been thrown; the drag onto a field, until the first cube
/// lies on a field.</summary>
public sealed class HowToPlay : Behaviour
{
    public const string ThrowText = "Slide to aim, release to throw";
    public const string DragText = "Drag a cube onto a field";

    // Scene-configured.
    public GestureHint? hint;

    /// <summary>How far below the cube the drag hint's text sits (canvas units): over the board, since the cube may
    /// lie at the board's far end at the top of the screen.</summary>
    public const float DragTextDrop = 130f;

    private bool cubeWasOnField;
    private System.Numerics.Vector2? throwTextOffset;

    protected override void Update()
    {
        if (hint is null) return;
        throwTextOffset ??= hint.textOffset;
        if (ThrowHintSpot() is { } cube)
        {
            hint.textOffset = throwTextOffset.Value;
            if (!hint.IsShown || hint.spot != cube) hint.ShowSlide(cube, ThrowText);
        }
        else if (DragHintSpots() is { } drag)
        {
            hint.textOffset = DragTextOffsetFor(drag.From);
            if (!hint.IsShown || hint.spot != drag.From || hint.dragTarget != drag.To) hint.ShowDrag(drag.From, drag.To, DragText);
        }
        else hint.Hide();
    }

    // Below the cube and across the middle of the screen, wherever on the board the cube lies: the text is
    // nearly as wide as the screen.
    private System.Numerics.Vector2 DragTextOffsetFor(Transform cube)
    {
        var cam = Platform.Rendering.Camera.Main;
        float k = Platform.UI.RectTransform.Of(hint!.GameObject).Canvas?.ScaleFactor ?? 1f;
        float x = cam is null ? 0f : (Platform.UI.Screen.Width * 0.5f - cam.WorldToScreenPoint(cube.Position).X) / k;
        return new System.Numerics.Vector2(x, -DragTextDrop);
    }

    private static bool FirstLevel => LevelManager.Instance is { levelNumber: 1 };

    private static bool PopupOpen => CanvasManager.Instance?.fadePanel is { ActiveSelf: true };

    // The waiting cube, while the throw hint is due.
    private static Transform? ThrowHintSpot()
    {
        if (DataManager.Instance is not { hasThrownCube: false } || !FirstLevel) return null;
        var gc = GeneralControl.Instance;
        if (gc is null || gc.sectionType != SectionType.MergeSection) return null;
        if (PopupOpen) return null;
        if (GameInput.PointerHeld && !gc.isClickStartOverUI) return null;            // the player is at it
        return gc.CurrentCube?.Transform;
    }

    // The best cube on the board and the first empty field, while the drag hint is due.
    private (Transform From, Transform To)? DragHintSpots()
    {
        var gc = GeneralControl.Instance;
        var gm = gc?.gunManager;
        if (gc is null || gm is null || gc.sectionType != SectionType.UpgradeSection || !gm.GameObject.ActiveInHierarchy) return null;
        if (gc.AnyUpgradeFieldHoldsCube()) cubeWasOnField = true;
        if (cubeWasOnField || !FirstLevel || PopupOpen || gc.keepedCube is not null) return null;
        UpgradeField? field = EmptyField(gm.damageUpgradeField) ?? EmptyField(gm.fireRateUpgradeField) ?? EmptyField(gm.fireRangeUpgradeField);
        Cube? best = null;
        foreach (var c in gc.cubeListInMergeField)
            if (EngineObject.Exists(c) && c.GameObject.ActiveInHierarchy && c.level > 0 && (best is null || c.level > best.level)) best = c;
        if (field is null || best is null) return null;
        return (best.Transform, field.Transform);

        static UpgradeField? EmptyField(UpgradeField? f) => f is not null && f.currentCube is null ? f : null;
    }
}
