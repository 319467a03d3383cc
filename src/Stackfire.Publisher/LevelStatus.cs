namespace Korvane;

/// <summary>Stage of a level reported to analytics.</summary>
public enum LevelStatus
{
    Start = 1,
    Complete = 2,
    Fail = 3,
}
