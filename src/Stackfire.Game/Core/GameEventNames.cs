namespace Stackfire.Game.Core;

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
    /// <summary>A bomb cube went off: cubes=cubes its blast threw up.</summary>
    public const string Bomb = "bomb";
    /// <summary>A cube was dropped on an upgrade field: field=Damage|FireRate|FireRange, level=the cube's level,
    /// value=the gun's property that field now gives.</summary>
    public const string UpgradeDrop = "upgrade-drop";
    /// <summary>The gun shown in the upgrade section changed: gun=level.</summary>
    public const string Gun = "gun";
    /// <summary>The run began: gun=level of the run gun, dps=its fire rate × damage.</summary>
    public const string RunStart = "run-start";
    /// <summary>A gun fired: gun=level, bullets=bullets of that shot, place=its place in the run's row from the left
    /// (1 up; 0 for a gun outside the row); at most one line a second per gun.</summary>
    public const string Shot = "shot";
    /// <summary>The run passed a gate: type=kind, value=the ratio it applied (0 for a fixed gate), shown=the gate's
    /// text as the player read it ("+3", "-2"; the label of a fixed gate, "GUN").</summary>
    public const string Gate = "gate";
    /// <summary>The run came into a speed ray: color=green|red, speed=the ray's speed factor.</summary>
    public const string RayEnter = "ray-enter";
    /// <summary>The run left a speed ray: color=green|red, inside=rays it is still in.</summary>
    public const string RayLeave = "ray-leave";
    /// <summary>A bullet shooter sent a caught bullet on: bullets=bullets that left its ports, sends=its send-ons so
    /// far; at most one line a second per shooter.</summary>
    public const string ShooterSend = "shooter-send";
    /// <summary>A gate's wall came down: gate=kind.</summary>
    public const string WallDown = "wall down";
    /// <summary>A closed box on the track was shot open: level=the cube inside.</summary>
    public const string SpawnerBroken = "spawner broken";
    /// <summary>A spawner's cube went up a step: level=new level, star=steps done.</summary>
    public const string CubeUpgrade = "cube up";
    public const string ObstacleBroken = "obstacle broken";
    public const string FigureDown = "figure down";
    /// <summary>The run pushed back by something it ran into: by=its tag.</summary>
    public const string PushBack = "push-back";
    /// <summary>The run crossed the finish line; distance=its z past the run's start.</summary>
    public const string Finish = "finish";
    /// <summary>The run stopped at the final row: value=the obstacle's value it ran into, taken=the reward cube's level.</summary>
    public const string FinalObject = "final-object";
    /// <summary>A chest of the final row: value=its value at the finish line, opened=shot open (false: the run ran into it).</summary>
    public const string Chest = "chest";
    /// <summary>The run got through the whole final row: level=the best reward cube's level.</summary>
    public const string BestReward = "best-reward";
    /// <summary>The remote flags are settled: source=remote|file|none, then each flag's key=true|false.</summary>
    public const string Flags = "flags";
    public const string AutoplayStopped = "autoplay-stopped";
    /// <summary>The player answered the first launch's question: analytics=allowed|refused.</summary>
    public const string Consent = "consent";
    /// <summary>An offer's panel popped up: name=DoubleGun, Capacity or InfiniteCube.</summary>
    public const string Offer = "offer";
    /// <summary>A rewarded video was asked for: placement=its placement name.</summary>
    public const string Video = "video";
    /// <summary>The answer to a rewarded request: placement, earned=true or false.</summary>
    public const string VideoResult = "video-result";
    /// <summary>The infinite-cube boost started after its count-down: seconds=its time left.</summary>
    public const string Boost = "boost";
    /// <summary>The rating prompt was answered: stars=1..5, store=whether the store page was opened.</summary>
    public const string Rate = "rate";
}
