using System.Numerics;
using Stackfire.Game.Content;
using Stackfire.Game.Flow;
using Stackfire.Game.Guns;
using Stackfire.Game.Save;
using Stackfire.Platform.Input;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Services;
using Stackfire.Platform.Storage;

namespace Stackfire.Bench;

/// <summary>A level's run played headless up to a chosen point, with a late game's fire power (eight guns,
/// penta shot), ready for a window to be opened on it.</summary>
internal sealed class LateRun : IDisposable
{
    public Engine Engine { get; }
    public SyntheticInput Finger { get; } = new();
    public GeneralControl Control { get; private set; } = null!;
    private readonly FixedFrameClock clock = new();

    private LateRun(Engine engine) => Engine = engine;

    /// <summary>Opens <paramref name="track"/> as level <paramref name="level"/> in the upgrade section and starts its run.</summary>
    public static LateRun? Start(int level, IReadOnlyList<TrackObjectData> track, float fireRate, float damage)
    {
        var store = new MemoryPreferenceStore();
        // Nothing stacked: the level opens in the upgrade section, ready to run.
        ArrayPrefs.SetIntArray(store, "cubeStackedLevelOrderArray", []);
        var run = new LateRun(new Engine { App = AppServices.ForTests() });
        run.Engine.InputDriver = run.Finger;
        GamePrefs.Store = store;
        run.Engine.SeedRandom(1);
        run.Engine.Scenes.Register(level, $"Level{level:00}", scene => LevelScene.Build(scene, new LevelData
        {
            BuildIndex = level,
            Track = track,
            IsOpenDoubleGunOffer = false,
            IsOpenCapacityOffer = false,
            IsOpenInfiniteCubeOffer = false,
        }));
        run.Engine.Scenes.LoadSceneNow(level);
        run.Frames(1.5f);
        var control = GeneralControl.Instance;
        if (control is null || control.sectionType != SectionType.UpgradeSection)
        {
            Console.Error.WriteLine($"late run: the level is in {control?.sectionType}");
            run.Dispose();
            return null;
        }
        run.Control = control;
        control.RunnerSection();
        run.Frames(0.6f);
        if (control.runObject is not { } ro || ro.guns.Count == 0)
        {
            Console.Error.WriteLine("late run: no guns");
            run.Dispose();
            return null;
        }
        run.Arm(fireRate, damage);
        ro.SetGunCount(8, true);
        run.Frames(0.1f);
        run.Finger.Press(new Vector2(270f, 300f));
        run.Engine.Frame(run.clock.NextDelta());
        if (!control.startRun)
        {
            Console.Error.WriteLine("late run: the first touch did not start the run");
            run.Dispose();
            return null;
        }
        return run;
    }

    /// <summary>Sets every gun's fire rate and damage (gates on the way change them), on the penta shot.</summary>
    public void Arm(float fireRate, float damage)
    {
        foreach (var g in Control.runObject!.guns)
        {
            g.SetGunProperty(fireRate, damage, 60f);
            g.SetShootType(ShootType.pentaShoot);
        }
    }

    public void Frame() => Engine.Frame(clock.NextDelta());

    public void Frames(float seconds)
    {
        for (int i = 0; i < (int)(seconds * 60f); i++) Engine.Frame(clock.NextDelta());
    }

    /// <summary>Plays on (headless) until the run object is past <paramref name="z"/>, at most <paramref name="seconds"/>.</summary>
    public bool PlayUntilZ(float z, float seconds)
    {
        for (int i = 0; i < (int)(seconds * 60f); i++)
        {
            if (Control.runObject is { } ro && ro.Transform.Position.Z >= z) return true;
            Engine.Frame(clock.NextDelta());
        }
        return false;
    }

    public int BulletsLive => Control.objectPooler is { } pool ? pool.Objects.Count - pool.WaitingCount : 0;

    public void Dispose() => Engine.Dispose();
}
