using Microsoft.Data.Sqlite;
using Stackfire.Game.Boot;
using Stackfire.Game.Save;
using Stackfire.Platform.Storage;
using Stackfire.Game.Core;

namespace Stackfire.Desktop.Tests.Suite;

/// <summary>What a kill left of the level order and the won cubes.</summary>
public sealed record StoreSnapshot(int LevelId, int[] Last4, int ExtraLevelCount, int[] Stack, int Rainbows, int Bombs)
{
    public override string ToString() =>
        $"LEVELID={LevelId} last4=[{string.Join(',', Last4)}] extra={ExtraLevelCount} stack=[{string.Join(',', Stack)}] rainbow={Rainbows} bomb={Bombs}";

    /// <summary>Opens the store as the game does (a WAL left by the kill is taken in), checks every page, reads the keys.</summary>
    /// <exception cref="InvalidOperationException">The store is damaged.</exception>
    public static StoreSnapshot Read(string dataDir)
    {
        StoreSnapshot snapshot;
        using (var store = SqlitePreferenceStore.OpenInDirectory(dataDir, GameIdentity.Store))
        {
            snapshot = new StoreSnapshot(
                store.GetInt("LEVELID", 0),
                ArrayPrefs.GetIntArray(store, "levelIndexLast4", 0, 4),
                store.GetInt("extraLevelCount", 0),
                ArrayPrefs.GetIntArray(store, "cubeStackedLevelOrderArray", 1, 5),
                store.GetInt("rainbowCubeCount", 0),
                store.GetInt("bombCubeCount", 0));
        }
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = StorePaths.StoreFile(dataDir), Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        var result = command.ExecuteScalar() as string;
        if (result != "ok") throw new InvalidOperationException($"integrity check of {dataDir}: {result}");
        return snapshot;
    }
}

/// <summary>
/// One level as a trial plays it, with what its store must hold after any interruption: the level as it stood
/// (before the win), or the next level with the won cubes once or doubled once (past it).
/// </summary>
public sealed record LevelTrial(string Name, int Level, int Seed, double Seconds, Action<IPreferenceStore>? Prepare = null)
{
    public string[] Args(string dataDir) =>
        ["--headless", "--autoplay", "--events", "--ads", "always", "--seed", Seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
         "--level", Level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dataDir,
         "--seconds", Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)];

    /// <summary>A fresh data folder holding this trial's starting save.</summary>
    public StoreSnapshot MakeBase(string dataDir)
    {
        using (var store = SqlitePreferenceStore.OpenInDirectory(dataDir, GameIdentity.Store)) Prepare?.Invoke(store);
        return StoreSnapshot.Read(dataDir);
    }
}

/// <summary>The states a trial may end in, from an uninterrupted run of it.</summary>
public sealed record TrialExpectation(StoreSnapshot Base, int Level, int NextLevelId, int[] NextLast4, int NextExtra, int[] Won, int[] Doubled)
{
    public enum Stage { Before, Won, Doubled }

    /// <summary>Which side of the win the snapshot is on; null (with the reason) when it is neither: a fault.</summary>
    public (Stage? Stage, string Why) Judge(StoreSnapshot s)
    {
        bool levelAsItStood = (s.LevelId == Level || s.LevelId == Base.LevelId) && s.Last4.SequenceEqual(Base.Last4) && s.ExtraLevelCount == Base.ExtraLevelCount;
        bool pastIt = s.LevelId == NextLevelId && s.Last4.SequenceEqual(NextLast4) && s.ExtraLevelCount == NextExtra;
        if (levelAsItStood)
        {
            // Before the win nothing of the run's reward is kept: the stack holds only cubes it started with.
            var left = Base.Stack.ToList();
            foreach (var c in s.Stack)
                if (!left.Remove(c)) return (null, $"before the win with a cube the level did not start with: {s}");
            return (Stage.Before, "");
        }
        if (!pastIt) return (null, $"neither the level as it stood nor past it: {s}");
        if (s.Stack.SequenceEqual(Won)) return (Stage.Won, "");
        if (s.Stack.SequenceEqual(Doubled)) return (Stage.Doubled, "");
        return (null, $"past the win with another stack than the won [{string.Join(',', Won)}] or doubled [{string.Join(',', Doubled)}]: {s}");
    }
}
