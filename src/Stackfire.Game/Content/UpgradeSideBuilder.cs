using System.Numerics;
using Stackfire.Game.Flow;
using Stackfire.Game.Guns;
using Stackfire.Game.UI;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.UI;

using static Stackfire.Game.Content.SceneBlocks;

namespace Stackfire.Game.Content;

/// <summary>
/// Builds the upgrade side of a level in front of the board (the lower half of the upgrade camera's view): the
/// gun manager with the gun list, the first gun on its stand, the three upgrade fields in a row with their labels,
/// and the world gun level bar with its pack markers above the gun. All of it stays hidden until the upgrade
/// section opens and goes with the merge side when the run starts.
/// </summary>
public static class UpgradeSideBuilder
{
    /// <summary>Distance from the board's near edge to the middle of the field row (toward the camera).</summary>
    public const float FieldRowZ = -5.9f;
    public const float FieldSpacing = 3f;
    public const float FieldSize = 2.6f;
    public const float PadHeight = 0.3f;
    /// <summary>Where the gun stands, between the board and the fields.</summary>
    public static readonly Vector3 GunPointPosition = new(0f, 0.95f, -2.9f);

    /// <summary>The most pack markers a gun's bar can show.</summary>
    public const int MarkerCount = 4;

    private static readonly Color StandColor = new(0.82f, 0.85f, 0.9f);

    public static GunManager Build(GameObject mergeUpgradeParentObj, CanvasWorldManager worldUi)
    {
        int fieldLayer = CubeTemplates.EnsureLayer(MergeSideBuilder.UpgradeFieldLayer, 11);
        var root = mergeUpgradeParentObj.Transform;

        var managerGo = new GameObject("GunManager", root);
        var manager = managerGo.AddComponent<GunManager>();
        var t = managerGo.Transform;

        manager.damageUpgradeField = Field(t, "DamageUpgradeField", UpgradeField.UpgradeType.Damage, -FieldSpacing, "DAMAGE", new Color(0.92f, 0.32f, 0.3f), fieldLayer);
        manager.fireRateUpgradeField = Field(t, "FireRateUpgradeField", UpgradeField.UpgradeType.FireRate, 0f, "FIRE RATE", new Color(0.98f, 0.7f, 0.2f), fieldLayer);
        manager.fireRangeUpgradeField = Field(t, "FireRangeUpgradeField", UpgradeField.UpgradeType.FireRange, FieldSpacing, "RANGE", new Color(0.3f, 0.6f, 0.95f), fieldLayer);

        // The stand: a low plinth with a lighter top the gun lies on (solid, so the gun's shadow falls on it).
        var stand = Block(t, "GunStand", new Vector3(0f, 0.25f, GunPointPosition.Z), new Vector3(4.4f, 0.5f, 1.5f), StandColor);
        stand.AddComponent<BoxCollider>();
        Block(t, "GunStandTop", new Vector3(0f, 0.53f, GunPointPosition.Z), new Vector3(4.1f, 0.06f, 1.25f), new Color(0.95f, 0.96f, 0.98f));

        var gunPoint = new GameObject("GunPoint", t).Transform;
        gunPoint.LocalPosition = GunPointPosition;
        manager.gunPoint = gunPoint;
        manager.gunPrefabs = GunTemplates.Create();
        var first = EngineObject.Instantiate(manager.gunPrefabs[0], gunPoint.Position, Euler.ToQuaternion(GunManager.StandEuler), t);
        manager.gun1 = first;

        var bar = GunLevelBar(t);
        worldUi.gunManagerUIObjects = bar.Canvas;
        worldUi.gunLevelSlider = bar.Slider;
        worldUi.gunLevelText = bar.Text;
        bar.Canvas.SetActive(false);

        managerGo.SetActive(false);
        return manager;
    }

    private static UpgradeField Field(Transform parent, string name, UpgradeField.UpgradeType type, float x, string label, Color color, int layer)
    {
        var pad = Block(parent, name, new Vector3(x, PadHeight / 2f, FieldRowZ), new Vector3(FieldSize, PadHeight, FieldSize), Shade(color, 0.9f));
        pad.AddComponent<BoxCollider>();
        pad.Tag = Game.GameTags.UpgradeField;
        pad.Layer = layer;
        var field = pad.AddComponent<UpgradeField>();
        field.upgradeType = type;
        // The inlay the cube sits on, and a light rim round it.
        Block(parent, name + "Inlay", new Vector3(x, PadHeight + 0.005f, FieldRowZ + 0.25f), new Vector3(FieldSize * 0.62f, 0.01f, FieldSize * 0.62f), Shade(color, 1.15f));

        var point = new GameObject("CubePoint", pad.Transform).Transform;
        point.Position = new Vector3(x, PadHeight + 1.1f, FieldRowZ + 0.25f);
        field.cubePoint = point;

        // The label lies on the pad's near strip, reading upright from the camera.
        var canvasGo = new GameObject(name + "Label", parent);
        canvasGo.Transform.LocalPosition = new Vector3(x, PadHeight + 0.02f, FieldRowZ - FieldSize / 2f + 0.32f);
        canvasGo.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        canvasGo.Transform.LocalScale = new Vector3(0.01f);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.RectTransform.SizeDelta = new Vector2(FieldSize * 100f, 50f);
        var text = UiFactory.Label(canvasGo.Transform, "Text", label, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(FieldSize * 100f - 10f, 46f), 40f, Color.White, outline: 3f);
        text.AutoSize = false;
        field.valueText = ValuePlate(parent, name, x, color);
        return field;
    }

    /// <summary>How far in front of a field's pad its value plate lies, and how deep it is (world units).</summary>
    public const float PlateGap = 0.08f, PlateDepth = 0.62f;

    // The property a field gives, on a dark plate lying on the ground in front of its pad, in the pad's colour.
    private static TextLabel ValuePlate(Transform parent, string name, float x, Color color)
    {
        var go = new GameObject(name + "Value", parent);
        go.Transform.LocalPosition = new Vector3(x, 0.02f, FieldRowZ - FieldSize / 2f - PlateGap - PlateDepth / 2f);
        go.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        go.Transform.LocalScale = new Vector3(0.01f);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.RectTransform.SizeDelta = new Vector2(FieldSize * 100f, PlateDepth * 100f);
        var plate = UiFactory.Image(UiFactory.Stretched(go.Transform, "Plate"), new Color(0.09f, 0.11f, 0.2f, 0.78f), Sprite.Rounded(22f), raycast: false);
        _ = plate;
        var text = UiFactory.Label(go.Transform, "ValueText", "0", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(FieldSize * 100f - 16f, PlateDepth * 100f - 6f), 48f,
            Color.Lerp(color, Color.White, 0.35f), outline: 3f);
        text.AutoSize = false;
        return text;
    }

    private sealed record Bar(GameObject Canvas, Slider Slider, TextLabel Text);

    // Above the gun, facing the camera: "LEVEL n  GUN" over a bar that fills toward the next gun, with a marker
    // at each pack's opening point (placed by the gun).
    private static Bar GunLevelBar(Transform parent)
    {
        var go = new GameObject("GunManagerUI", parent);
        go.Transform.LocalPosition = new Vector3(0f, 2.45f, GunPointPosition.Z + 0.45f);
        go.Transform.LocalEulerAngles = new Vector3(40f, 0f, 0f);
        go.Transform.LocalScale = new Vector3(0.01f);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.RectTransform.SizeDelta = new Vector2(420f, 130f);
        var root = go.Transform;

        var text = UiFactory.Label(root, "GunLevelText", "LEVEL 1  GUN", new Vector2(0.5f, 0.5f), new Vector2(0f, 34f), new Vector2(400f, 56f), 46f, Color.White, outline: 4f);
        var slider = UiFactory.Slider(root, "GunLevelSlider", new Vector2(0.5f, 0.5f), new Vector2(0f, -26f), new Vector2(360f, 34f),
            new Color(0.12f, 0.14f, 0.22f, 0.85f), new Color(0.35f, 0.9f, 0.45f));
        var st = slider.Transform;
        // The bar's two ends, between which the gun places its markers.
        UiFactory.Element(st, Gun.StartPointName, new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero);
        UiFactory.Element(st, Gun.EndPointName, new Vector2(1f, 0.5f), Vector2.Zero, Vector2.Zero);
        var signs = UiFactory.Element(st, Gun.PointSignsName, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        for (int i = 0; i < MarkerCount; i++)
        {
            var sign = UiFactory.Element(signs.Transform, "Sign" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 46f));
            UiFactory.Image(sign, Color.White, Sprite.Rounded(5f), raycast: false);
            sign.SetActive(false);
        }
        return new Bar(go, slider, text);
    }
}
