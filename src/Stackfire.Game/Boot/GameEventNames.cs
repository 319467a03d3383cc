namespace Stackfire.Game.Boot;

/// <summary>The names of the --events lines, in one place: tests and anyone checking a run read them, so they stay stable.</summary>
public static class GameEventNames
{
    public const string SceneLoad = "scene-load";
    public const string SceneLoaded = "scene-loaded";
    public const string LevelStart = "level-start";
    public const string LevelWon = "level-won";
    public const string Section = "section";
    public const string Throw = "throw";
    public const string Merge = "merge";
    public const string Record = "record";
    public const string Stack = "stack";
    /// <summary>The gun shown in the upgrade section changed: gun=level.</summary>
    public const string Gun = "gun";
    /// <summary>The run began: gun=level of the run gun, dps=its fire rate × damage.</summary>
    public const string RunStart = "run-start";
    /// <summary>A gun fired: gun=level, bullets=bullets of that shot; at most one line a second per gun.</summary>
    public const string Shot = "shot";
    public const string AutoplayStopped = "autoplay-stopped";
}
