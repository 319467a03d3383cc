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
    public const string AutoplayStopped = "autoplay-stopped";
}
