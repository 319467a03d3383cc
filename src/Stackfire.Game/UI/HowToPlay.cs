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
    public const string SwerveText = "Slide to steer, or use the arrow keys / A D";
    /// <summary>Sideways steering after which the player has the idea and the hint goes.</summary>
    public const float SwerveLearned = 1.5f;

    // Scene-configured.
    public GestureHint? hint;

    /// <summary>Where the drag hint's text sits, canvas units above the bottom edge: under the fields and their
    /// values, over nothing the player needs (the start button shows only once a cube lies on a field, and then the
    /// hint has gone). Over the board or the gun it would hide the cubes or the gun it is about.</summary>
    public const float DragTextY = 96f;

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
        else if (SwerveHintSpot() is { } run)
        {
            hint.textOffset = throwTextOffset.Value;
            if (!hint.IsShown || hint.spot != run) hint.ShowSlide(run, SwerveText);
        }
        else hint.Hide();
    }

    // The run object, on the first level's run until the player has steered a little.
    private static Transform? SwerveHintSpot()
    {
        var gc = GeneralControl.Instance;
        if (gc is null || gc.sectionType != SectionType.RunSection || !FirstLevel || PopupOpen) return null;
        if (gc.swervedDistance >= SwerveLearned || GameManager.Instance is { levelEnd: true }) return null;
        return gc.runObject is { } run && run.GameObject.ActiveInHierarchy ? run.Transform : null;
    }

    // Across the middle of the screen, low, wherever on the board the cube lies: the text is nearly as wide as
    // the screen.
    private System.Numerics.Vector2 DragTextOffsetFor(Transform cube)
    {
        var cam = Platform.Rendering.Camera.Main;
        float k = Platform.UI.RectTransform.Of(hint!.GameObject).Canvas?.ScaleFactor ?? 1f;
        if (cam is null) return new System.Numerics.Vector2(0f, -DragTextY);
        var at = cam.WorldToScreenPoint(cube.Position);
        return new System.Numerics.Vector2((Platform.UI.Screen.Width * 0.5f - at.X) / k, DragTextY - at.Y / k);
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
        // Not while the camera still comes round to the fields: the text would pass over them.
        if (gc.mainCamera is { } cam && gc.cameraPoint2 is { } place &&
            (cam.Transform.Parent != place || cam.Transform.LocalPosition.LengthSquared() > 1e-4f)) return null;
        UpgradeField? field = EmptyField(gm.damageUpgradeField) ?? EmptyField(gm.fireRateUpgradeField) ?? EmptyField(gm.fireRangeUpgradeField);
        Cube? best = null;
        foreach (var c in gc.cubeListInMergeField)
            if (EngineObject.Exists(c) && c.GameObject.ActiveInHierarchy && c.level > 0 && (best is null || c.level > best.level)) best = c;
        if (field is null || best is null) return null;
        return (best.Transform, field.Transform);

        static UpgradeField? EmptyField(UpgradeField? f) => f is not null && f.currentCube is null ? f : null;
    }
}
