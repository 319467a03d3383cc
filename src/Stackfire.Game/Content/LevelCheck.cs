using System.Globalization;

namespace Stackfire.Game.Content;

/// <summary>
/// What a level designer runs before shipping (<c>--check-levels</c>): every level file loads (its references and
/// ranges, the run's reach across the runway among them, are the loader's), and every track can be played: no two
/// objects stand in one another, and the track ends in its finish line with room behind its last object.
/// </summary>
public static class LevelCheck
{
    /// <summary>Checks levels 1 to <see cref="LevelFile.LevelCount"/> in order; one line each to <paramref name="output"/>.
    /// Returns false at the first level that fails (its line says why), true when all pass.</summary>
    public static bool CheckAll(string directory, Action<string> output)
    {
        for (int level = 1; level <= LevelFile.LevelCount; level++)
        {
            string name = Path.GetFileName(LevelFile.PathFor(directory, level));
            LevelData data;
            try { data = LevelFile.Load(directory, level); }
            catch (LevelFileException e)
            {
                output(e.Message);
                return false;
            }
            if (Problem(data) is { } problem)
            {
                output($"{name}: {problem}");
                return false;
            }
            output($"{name}: ok, {Summary(data)}");
        }
        return true;
    }

    /// <summary>Why the level cannot be played as laid out, or null.</summary>
    public static string? Problem(LevelData data)
    {
        if (data.Note.Length == 0) return "field 'note' is missing: say in one line what the level introduces or asks";
        var track = data.Track;
        if (track.Count == 0) return "field 'track' is empty: the run needs a track that ends in its finishLine";
        if (track[^1].Kind != TrackKind.FinishLine) return "field 'track' must end with its finishLine";
        if (track.Count < 2) return "field 'track' holds only the finishLine";
        for (int i = 0; i < track.Count - 1; i++)
        {
            var o = track[i];
            for (int j = i + 1; j < track.Count - 1 && track[j].Z - o.Z < Depth(o) + Depth(track[j]); j++)
            {
                var p = track[j];
                if (MathF.Abs(p.X - o.X) < HalfWidth(o) + HalfWidth(p) && MathF.Abs(p.Z - o.Z) < (Depth(o) + Depth(p)) / 2f)
                    return $"track[{i}] and track[{j}] stand in one another ({TrackFile.KindName(o.Kind)} at x={Num(o.X)} z={Num(o.Z)}, {TrackFile.KindName(p.Kind)} at x={Num(p.X)} z={Num(p.Z)})";
            }
        }
        float lastZ = track[^2].Z;
        if (track[^1].Z - lastZ < 4f)
            return $"the finishLine (z={Num(track[^1].Z)}) stands less than 4 behind the last object (z={Num(lastZ)})";
        return null;
    }

    private static string Summary(LevelData data)
    {
        var kinds = data.Track.Take(data.Track.Count - 1).GroupBy(o => o.Kind).OrderBy(g => g.Key)
            .Select(g => $"{g.Count()} {TrackFile.KindName(g.Key)}");
        var offers = new List<string>();
        if (data.IsOpenDoubleGunOffer) offers.Add("double gun");
        if (data.IsOpenCapacityOffer) offers.Add("capacity");
        if (data.IsOpenInfiniteCubeOffer) offers.Add("infinite cube");
        if (data.IsOpenRateUsPanel) offers.Add("rating prompt");
        return $"{data.Track.Count - 1} objects ({string.Join(", ", kinds)}), finish at z={Num(data.Track[^1].Z)}, "
            + $"offers: {(offers.Count == 0 ? "none" : string.Join(", ", offers))}; {data.Note}";
    }

    // The footprint of each kind on the runway, as its scene builder makes it.
    private static float HalfWidth(TrackObjectData o) => o.Kind switch
    {
        TrackKind.Gate => 1.5f,
        TrackKind.SpeedRay => 0.5f,
        TrackKind.BulletShooter => 0.9f,
        _ => 0.8f,
    };

    private static float Depth(TrackObjectData o) => o.Kind switch
    {
        TrackKind.Gate => o.HasWall ? 1.6f : 0.5f,
        TrackKind.SpeedRay => o.Length,
        _ => 1.6f,
    };

    private static string Num(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
