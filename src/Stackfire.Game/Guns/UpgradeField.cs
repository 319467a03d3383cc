using System.Globalization;
using Stackfire.Game.Core;
using Stackfire.Game.Merge;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Tweens;
using Stackfire.Platform.UI;

namespace Stackfire.Game.Guns;

/// <summary>One of the three fields of the upgrade section: the level of the cube lying in it sets one property of
/// the gun. The field shows that property's value, counting up (or down) to the new one after a drop.</summary>
public sealed class UpgradeField : Behaviour
{
    /// <summary>Which property a field stands for.</summary>
    public enum UpgradeType
    {
        Damage = 0,
        FireRate = 1,
        FireRange = 2,
    }

    public UpgradeType upgradeType;
    public Transform? cubePoint;
    [NonSerializedState] public Cube? currentCube;

    /// <summary>Scene-configured: where the field's property value is written.</summary>
    public TextLabel? valueText;
    /// <summary>Seconds the value takes to count to a new one.</summary>
    public const float ValueTweenTime = 0.45f;
    /// <summary>The value shown now, and the one it counts to.</summary>
    [NonSerializedState] public float shownValue, targetValue;
    private float fromValue, tweenAge = -1f;
    // The texts of the count, made at the drop: the frames of the count then write no new text.
    private const int CountSteps = 12;
    private readonly string[] countTexts = new string[CountSteps + 1];
    private int countStep = -1;
    private System.Numerics.Vector3? restScale;

    public void PutCubeinField(Cube cube)
    {
        currentCube = cube;
        if (cubePoint is not null) cube.Transform.Position = cubePoint.Position;
        var gm = GunManager.Instance;
        gm?.UpdateGunProperty();
        if (GameEvents.Enabled) GameEvents.Emit(GameEventNames.UpgradeDrop, ("field", upgradeType), ("level", cube.level), ("value", MathF.Round(GivenValue(gm), 2)));
    }

    // As the gun takes it: clamped.
    private float GivenValue(GunManager? gm) => gm is null ? 0f : upgradeType switch
    {
        UpgradeType.Damage => GunLimits.Damage(gm.damage),
        UpgradeType.FireRate => GunLimits.FireRate(gm.fireRate),
        _ => GunLimits.FireRange(gm.fireRange),
    };

    public void RemoveCubeFromField()
    {
        currentCube = null;
        GunManager.Instance?.UpdateGunProperty();
    }

    /// <summary>The level of the cube lying here, 0 when the field is empty.</summary>
    public int GetCurrentCubeLevel() => EngineObject.Exists(currentCube) ? currentCube!.level : 0;

    /// <summary>Shows the value the field gives the gun: at once, or counting to it with a small pop.</summary>
    public void ShowValue(float value, bool instant = false)
    {
        if (instant || valueText is null)
        {
            targetValue = shownValue = value;
            tweenAge = -1f;
            WriteValue();
            return;
        }
        if (value == targetValue) return;
        fromValue = shownValue;
        targetValue = value;
        tweenAge = 0f;
        for (int k = 0; k <= CountSteps; k++) countTexts[k] = ValueText(upgradeType, ValueAt((float)k / CountSteps));
        countStep = -1;
        var t = valueText.Transform;
        var rest = restScale ??= t.LocalScale;
        t.DOKill();
        t.LocalScale = rest;
        // Up when the gun gains, a smaller dip when it loses.
        t.DOScale(rest * (value > fromValue ? 1.3f : 0.85f), ValueTweenTime * 0.4f).SetEase(Ease.OutQuad)
            .OnComplete(() => t.DOScale(rest, ValueTweenTime * 0.6f));
    }

    protected override void Update()
    {
        if (tweenAge < 0f) return;
        tweenAge += GameTime.DeltaTime;
        float u = MathF.Min(1f, tweenAge / ValueTweenTime);
        shownValue = ValueAt(u);
        int step = (int)(u * CountSteps);
        if (u >= 1f)
        {
            shownValue = targetValue;
            tweenAge = -1f;
        }
        if (step != countStep && valueText is not null) valueText.Text = countTexts[step];
        countStep = step;
    }

    private float ValueAt(float u) => u >= 1f ? targetValue : fromValue + (targetValue - fromValue) * Easing.Evaluate(Ease.OutQuad, u);

    private void WriteValue()
    {
        if (valueText is not null) valueText.Text = ValueText(upgradeType, shownValue);
    }

    /// <summary>How a field writes its property: two decimals under 10, one above; the fire rate per second.</summary>
    public static string ValueText(UpgradeType type, float value)
    {
        var number = value.ToString(value < 9.995f ? "0.00" : "0.0", CultureInfo.InvariantCulture);
        return type == UpgradeType.FireRate ? number + "/s" : number;
    }
}
