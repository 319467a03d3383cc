using System.Numerics;
using Stackfire.Game.Content;
using Stackfire.Game.Final;
using Stackfire.Game.Flow;
using Stackfire.Platform.Scenes;
using Stackfire.Game.Tests.Guns;
using Stackfire.Game.Tests.Merge;
using Stackfire.Game.Track;
using Stackfire.Platform.UI;

namespace Stackfire.Game.Tests.Track;

/// <summary>A level whose run section has the given track, started through the start-run button; the run
/// stands still until <see cref="Go"/> touches the screen.</summary>
internal sealed class TrackHarness : IDisposable
{
    private readonly UpgradeHarness upgrade;
    public MergeHarness Level => upgrade.Level;

    public TrackHarness(params TrackObjectData[] track) : this(null, track) { }

    /// <param name="prepare">Stored progress the level starts from (besides the board).</param>
    public TrackHarness(Action<Stackfire.Platform.Storage.IPreferenceStore>? prepare, params TrackObjectData[] track)
    {
        upgrade = new UpgradeHarness(track, prepare, 6, 5, 3);
        var gm = upgrade.Guns;
        gm.highestOpenedGunLevel = gm.gunPrefabs.Count;   // no new-gun panel over the screen
        upgrade.Put(upgrade.CubeOf(6), gm.fireRateUpgradeField!);
        upgrade.Put(upgrade.CubeOf(5), gm.damageUpgradeField!);
        upgrade.Put(upgrade.CubeOf(3), gm.fireRangeUpgradeField!);
        Level.Seconds(1.2f);
        var r = RectTransform.Of(Level.Canvas.startRunButton!.GameObject).ScreenRect;
        Tap(new Vector2(r.Center.X, r.Center.Y));
        Level.Seconds(0.5f);
    }

    public GeneralControl Control => Level.Control;
    public RunObject Run => Control.runObject!;
    public float Dps => Control.damagePerSecond;

    /// <summary>The track's own objects of a kind; the final row past the finish line is left out.</summary>
    public T Only<T>() where T : class => All<T>().Single();
    public T[] All<T>() where T : class => Control.runnerParentObj!.GetComponentsInChildren<T>()
        .Where(c => c is not Component k || (k.GetComponentInParent<FinalMultipleObject>() is null && k.GetComponentInParent<Chest>() is null)).ToArray();
    public FinalSection Final => Control.runnerParentObj!.GetComponentsInChildren<FinalSection>().Single();

    public void Tap(Vector2 at)
    {
        Level.Finger.Press(at);
        Level.Frame();
        Level.Finger.Release();
        Level.Frame();
    }

    /// <summary>The first touch: the run starts moving and firing.</summary>
    public void Go() => Tap(new Vector2(270f, 300f));

    /// <summary>Stops every gun, so only the test's own hits count.</summary>
    public void Silence()
    {
        foreach (var g in Run.guns) g.FireEnabled(false);
    }

    public void Dispose() => upgrade.Dispose();
}
