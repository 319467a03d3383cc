using System.Numerics;
using Stackfire.Game.Boot;
using Stackfire.Game.Core;
using Stackfire.Game.Content;
using Stackfire.Game.Flow;
using Stackfire.Game.Merge;
using Stackfire.Game.Save;
using Stackfire.Game.UI;
using Stackfire.Platform.Input;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Services;
using Stackfire.Platform.Storage;

namespace Stackfire.Game.Tests.Merge;

/// <summary>The real level scene, headless, driven by a synthetic finger
/// in fixed 1/60 s frames. Events are collected as their printed lines.</summary>
internal sealed class MergeHarness : IDisposable
{
    public const int SceneIndex = 1;

    public Engine Engine { get; }
    public SyntheticInput Finger { get; } = new();
    public IPreferenceStore Store { get; }
    public List<string> Events { get; } = new();
    public List<string> Errors { get; } = new();

    /// <param name="prepare">Writes the saved progress the level starts from.</param>
    /// <param name="offers">The level's offer switches (off: no offer pops up over what a test looks at).</param>
    public MergeHarness(Action<IPreferenceStore>? prepare = null, IPreferenceStore? store = null, int seed = 7, IReadOnlyList<TrackObjectData>? track = null,
        bool offers = false)
    {
        Engine = new Engine { InputDriver = Finger, ErrorSink = Errors.Add, App = AppServices.ForTests() };
        Store = store ?? new MemoryPreferenceStore();
        prepare?.Invoke(Store);
        GamePrefs.Store = Store;
        Engine.SeedRandom(seed);
        GameEvents.Sink = Events.Add;
        Engine.Scenes.Register(SceneIndex, "Level01", scene => LevelScene.Build(scene, new LevelData
        {
            BuildIndex = SceneIndex,
            Track = track ?? [],
            IsOpenDoubleGunOffer = offers,
            IsOpenCapacityOffer = offers,
            IsOpenInfiniteCubeOffer = offers,
        }));
        Engine.Scenes.LoadSceneNow(SceneIndex);
    }

    public GeneralControl Control => GeneralControl.Instance ?? throw new InvalidOperationException("no level controller");
    public CanvasManager Canvas => CanvasManager.Instance ?? throw new InvalidOperationException("no canvas manager");

    public void Frame() => Engine.Frame(1f / 60f);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    public void Seconds(float s) => Frames((int)MathF.Ceiling(s * 60f - 1e-3f));

    /// <summary>Reloads the level scene, as a restart does.</summary>
    public void Restart()
    {
        Engine.Scenes.LoadSceneNow(SceneIndex);
    }

    /// <summary>A cube of a level (0: the rainbow or bomb template) placed on the field as if it had been thrown.</summary>
    public Cube PlaceOnField(Cube template, Vector3 position)
    {
        var c = Control;
        var cube = EngineObject.Instantiate(template, position, Quaternion.Identity, c.mergeUpgradeParentObj!.Transform);
        c.cubeListInMergeField.Add(cube);
        return cube;
    }

    /// <summary>A cube that merged away: off the field, waiting to come back as a new cube (or destroyed),
    /// unless it already came back as <paramref name="asLevel"/>.</summary>
    public bool MergedAway(Cube old, int asLevel = -1) =>
        old.IsDestroyed || !old.GameObject.ActiveSelf && !Control.cubeListInMergeField.Contains(old)
        || old.level == asLevel && Control.cubeListInMergeField.Contains(old);

    /// <summary>The height at which a cube of the level rests on the board.</summary>
    public static float RestY(int level) => MergeSideBuilder.BoardTop + CubeTemplates.LevelSize(level) / 2f;

    public Cube PlaceOnField(int level, Vector3 position) => PlaceOnField(Control.cubePrefabList[level - 1], position);

    /// <summary>Event lines of one name, without their times.</summary>
    public List<string> EventsNamed(string name) =>
        Events.Select(e => e[(e.IndexOf(' ') + 1)..]).Where(e => e == name || e.StartsWith(name + " ", StringComparison.Ordinal)).ToList();

    public void Dispose()
    {
        Engine.Dispose();
    }
}

/// <summary>Stored progress for a level start.</summary>
internal static class SavedProgress
{
    public static Action<IPreferenceStore> Field(int[] stacked, params (int level, Vector3 position)[] field) => store =>
    {
        ArrayPrefs.SetIntArray(store, "cubeStackedLevelOrderArray", stacked);
        ArrayPrefs.SetIntArray(store, "cubeInMergeFieldLevelOrderArray", field.Select(f => f.level).ToArray());
        ArrayPrefs.SetVector3Array(store, "cubeInMergeFieldPositionArray", field.Select(f => f.position).ToArray());
        ArrayPrefs.SetVector3Array(store, "cubeInMergeFieldRotationArray", field.Select(_ => Vector3.Zero).ToArray());
    };
}
