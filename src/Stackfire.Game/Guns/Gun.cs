using System.Collections;
using Stackfire.Game.UI;
using Stackfire.Platform.Routines;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.UI;

namespace Stackfire.Game.Guns;

/// <summary>A gun of the progression (templates in <see cref="GunManager.gunPrefabs"/>, copies in the run): fires
/// like every gun and shows its addition packs part by part as the gun-opening progress reaches them.</summary>
public sealed class Gun : GunBase
{
    public const float Speed = 43f;
    public const string PointSignsName = "GunAdditionPointSigns", StartPointName = "StartPoint", EndPointName = "EndPoint";

    public int level = 1;
    public float openingLevel;
    public float fireRateBoostValue, damageBoostValue, fireRangeBoostValue;
    public Sprite? gunIcon;
    /// <summary>The colour the icon is drawn in on the new-gun panel.</summary>
    public Platform.Mathematics.Color gunIconColor = Platform.Mathematics.Color.White;
    public List<GameObject> additionGunPackObjects = new();
    public List<GameObject> removedGunObjects = new();
    [NonSerializedState] public List<float> gunAdditionOpenIndexPoints = new();

    private Routine?[] packRoutines = [];
    private static readonly WaitForSeconds wait025 = new(0.25f);

    public override int GunLevel => level;
    protected override float BulletSpeed => Speed;
    protected override float RecoilDistance => 0.6f;

    protected override void Start()
    {
        base.Start();
        RebuildAdditionPoints();
    }

    /// <summary>The progress at which pack k (from 0) of n opens: (k + 1) / (n + 1).</summary>
    public static float OpeningPoint(int k, int n) => 1f / (n + 1) * (k + 1);

    /// <summary>Shows the packs the progress has reached; each check starts every pack's routine again.</summary>
    public void CheckGunAdditionOpening(float progress)
    {
        RebuildAdditionPoints();
        for (int i = 0; i < additionGunPackObjects.Count; i++)
            SetActiveGunAddition(i, progress >= gunAdditionOpenIndexPoints[i]);
    }

    private void RebuildAdditionPoints()
    {
        int n = additionGunPackObjects.Count;
        gunAdditionOpenIndexPoints.Clear();
        for (int k = 0; k < n; k++) gunAdditionOpenIndexPoints.Add(OpeningPoint(k, n));
        PlaceMarkers();
    }

    // The markers along the world gun bar: one per pack, at its opening point between the bar's two ends.
    private void PlaceMarkers()
    {
        var slider = CanvasWorldManager.Instance?.gunLevelSlider;
        if (slider is null) return;
        var t = slider.Transform;
        var signs = t.Find(PointSignsName);
        var start = t.Find(StartPointName);
        var end = t.Find(EndPointName);
        if (signs is null || start is null || end is null) return;
        for (int i = 0; i < signs.ChildCount; i++) signs.GetChild(i).GameObject.SetActive(false);
        for (int k = 0; k < gunAdditionOpenIndexPoints.Count && k < signs.ChildCount; k++)
        {
            var sign = signs.GetChild(k);
            sign.GameObject.SetActive(true);
            sign.Position = start.Position + (end.Position - start.Position) * gunAdditionOpenIndexPoints[k];
        }
    }

    private void SetActiveGunAddition(int index, bool active)
    {
        if (packRoutines.Length != additionGunPackObjects.Count) packRoutines = new Routine?[additionGunPackObjects.Count];
        StopCoroutine(packRoutines[index]);
        packRoutines[index] = StartCoroutine(IEPack(additionGunPackObjects[index], active));
        if (index < removedGunObjects.Count && removedGunObjects[index] is { } removed)
        {
            removed.SetActive(!active);
            foreach (var child in removed.Transform.Children) child.GameObject.SetActive(!active);
        }
    }

    // A pack grows part by part and goes at once.
    private static IEnumerator IEPack(GameObject pack, bool active)
    {
        var t = pack.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            t.GetChild(i).GameObject.SetActive(active);
            if (active) yield return wait025;
        }
    }
}
