using Stackfire.Game.Merge;
using Stackfire.Game.Track;

namespace Stackfire.Game.Content;

/// <summary>The kinds of object a level's track holds.</summary>
public enum TrackKind { Gate, CubeSpawner, Obstacle, Man, BulletShooter, SpeedRay, FinishLine }

/// <summary>One object of a level's track, with the fields of its kind (the others keep their defaults).</summary>
public sealed record TrackObjectData
{
    public TrackKind Kind { get; init; }
    public float X { get; init; }
    public float Z { get; init; }
    // gate
    public GateType GateType { get; init; }
    public float StartValueRatio { get; init; }
    public bool HasWall { get; init; }
    public float WallStartRatio { get; init; } = 1f;
    public bool IsMoving { get; init; }
    // spawner, obstacle, man
    public CubeType CubeType { get; init; }
    public bool IsCertainLevel { get; init; }
    public float CertainLevelRatio { get; init; }
    public bool IsClosedCube { get; init; }
    public float ClosingStartRatio { get; init; } = 1f;
    public bool HasCube { get; init; }
    public float StartRatio { get; init; } = 1f;
    public bool IsTextClosed { get; init; }
    // bullet shooter: the turn of each port about the vertical, degrees
    public float[] Ports { get; init; } = [0f];
    // speed ray
    public bool IsGreen { get; init; } = true;
    public float Length { get; init; } = 10f;
}
