using System.Numerics;
using Stackfire.Game.Content;
using Stackfire.Game.Guns;
using Stackfire.Game.Merge;
using Stackfire.Game.Tests.Merge;
using Stackfire.Platform.Rendering;

namespace Stackfire.Game.Tests.Guns;

/// <summary>A level that opens in the upgrade section (nothing stacked) with cubes of the given levels on the board,
/// the camera settled on its upgrade place.</summary>
internal sealed class UpgradeHarness : IDisposable
{
    public MergeHarness Level { get; }

    public UpgradeHarness(params int[] boardLevels) : this(null, boardLevels) { }

    public UpgradeHarness(IReadOnlyList<TrackObjectData>? track, params int[] boardLevels) : this(track, null, boardLevels) { }

    /// <param name="prepare">More stored progress, written after the board's.</param>
    public UpgradeHarness(IReadOnlyList<TrackObjectData>? track, Action<Stackfire.Platform.Storage.IPreferenceStore>? prepare, params int[] boardLevels)
    {
        var field = boardLevels.Select((level, i) => (level, new Vector3(-3f + 2f * (i % 4), RestY(level), 3f + 2.2f * (i / 4)))).ToArray();
        var board = SavedProgress.Field([], field);
        Level = new MergeHarness(s => { board(s); prepare?.Invoke(s); }, track: track);
        Level.Seconds(1.5f);
    }

    public static float RestY(int level) => MergeSideBuilder.BoardTop + CubeTemplates.LevelSize(level) / 2f;

    public GunManager Guns => Level.Control.gunManager!;

    public List<Cube> Board => Level.Control.cubeListInMergeField;

    public Cube CubeOf(int level) => Board.First(c => c.level == level && c.usedUpgradeField is null);

    /// <summary>Drops a cube onto a field through the cube's own drop (as the drag's release does).</summary>
    public void Put(Cube cube, UpgradeField field)
    {
        cube.KeepForUpgrade();
        cube.DropCube(DropPlaceType.UpgradeField, field, field.Transform.Position);
        Level.Frame();
    }

    /// <summary>Takes a cube off its field back onto the board.</summary>
    public void TakeBack(Cube cube)
    {
        cube.KeepForUpgrade();
        cube.DropCube(DropPlaceType.MergeField, null, new Vector3(0f, 0f, 8f));
        Level.Frame();
    }

    public Vector2 Screen(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Presses on <paramref name="from"/>, slides to <paramref name="to"/> and lets go, through the input path.</summary>
    public void Drag(Vector3 from, Vector3 to)
    {
        var a = Screen(from);
        var b = Screen(to);
        var finger = Level.Finger;
        finger.Press(a);
        Level.Frame();
        for (int i = 1; i <= 12; i++)
        {
            finger.MoveTo(Vector2.Lerp(a, b, i / 12f));
            Level.Frame();
        }
        finger.Release();
        Level.Frame();
    }

    public static Vector3 TopOf(Cube cube) => cube.Transform.Position + Vector3.UnitY * cube.Transform.LossyScale.Y * 0.45f;

    public static Vector3 TopOf(UpgradeField field) => field.Transform.Position + Vector3.UnitY * field.Transform.LossyScale.Y * 0.5f;

    public void Dispose() => Level.Dispose();
}
