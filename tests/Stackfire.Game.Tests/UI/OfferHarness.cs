using System.Numerics;
using Korvane.Modules;
using Stackfire.Game.Flow;
using Stackfire.Game.Merge;
using Stackfire.Game.Save;
using Stackfire.Game.Tests.Guns;
using Stackfire.Game.Tests.Merge;
using Stackfire.Game.UI;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Storage;
using Stackfire.Platform.UI;

namespace Stackfire.Game.Tests.UI;

/// <summary>A real level scene (with its offer switches from its level file) on the real boot, with the desktop
/// rewarded stand-in answering as asked, and a finger of the test's own.</summary>
internal sealed class OfferHarness : IDisposable
{
    public GameHarness Game { get; }
    public MemoryPreferenceStore Store { get; }

    public OfferHarness(int level, MemoryPreferenceStore? store = null, RewardedStandInMode? ads = null, float videoSeconds = 0f)
    {
        Store = store ?? new MemoryPreferenceStore();
        Game = new GameHarness(level: level, store: Store, ads: ads, videoSeconds: videoSeconds);
        _ = Game.Finger;
        Game.Frames(2);
    }

    /// <summary>Progress whose level opens in the upgrade section: nothing stacked, three cubes on the board, every gun
    /// already seen (no new-gun panel over the screen).</summary>
    public static MemoryPreferenceStore UpgradeStart(Action<IPreferenceStore>? more = null)
    {
        var store = new MemoryPreferenceStore();
        SavedProgress.Field([], (6, new Vector3(-2f, UpgradeHarness.RestY(6), 4f)), (5, new Vector3(0f, UpgradeHarness.RestY(5), 4f)),
            (3, new Vector3(2f, UpgradeHarness.RestY(3), 4f)))(store);
        store.SetInt("highestOpenedGunLevel", 8);
        more?.Invoke(store);
        return store;
    }

    public CanvasManager Canvas => CanvasManager.Instance!;
    public UIManager Ui => UIManager.Instance!;
    public GeneralControl Control => GeneralControl.Instance!;

    /// <summary>From the upgrade section: a cube onto the fire-rate field, then the start-run button.</summary>
    public void StartRunSection()
    {
        Game.Seconds(1.5f);
        var gm = Control.gunManager!;
        var cube = Control.cubeListInMergeField.First(c => c.level == 6);
        cube.KeepForUpgrade();
        cube.DropCube(DropPlaceType.UpgradeField, gm.fireRateUpgradeField, gm.fireRateUpgradeField!.Transform.Position);
        Game.Seconds(0.5f);
        Game.Tap(Canvas.startRunButton!.GameObject);
        Game.Seconds(0.6f);
        Assert.Equal(SectionType.RunSection, Control.sectionType);
    }

    /// <summary>The run's first touch, in the middle of the screen away from every button.</summary>
    public void FirstTouch()
    {
        Game.Finger.Press(new Vector2(270f, 300f));
        Game.Frames(1);
        Game.Finger.Release();
        Game.Frames(1);
        Assert.True(Control.startRun, "the touch did not start the run");
    }

    public static bool Shown(GameObject? go) => go is not null && go.ActiveInHierarchy;
    public static bool Shown(Panel? p) => p is not null && p.GameObject.ActiveInHierarchy;
    public static bool Shown(Button? b) => b is not null && b.GameObject.ActiveInHierarchy;

    /// <summary>Waits for a popup's no-thanks button and taps it.</summary>
    public void Decline(Panel panel)
    {
        Assert.True(Game.RunUntil(() => Shown(panel.noThanksbutton), 3f), panel.GameObject.Name + ": no no-thanks button");
        Game.Tap(panel.noThanksbutton!.GameObject);
        Game.Seconds(0.5f);
        Assert.False(Shown(panel), panel.GameObject.Name + " still open");
    }

    public void Dispose() => Game.Dispose();
}
