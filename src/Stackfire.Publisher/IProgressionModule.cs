namespace Korvane;

/// <summary>An analytics module that records level progression.</summary>
public interface IProgressionModule
{
    void NewProgressionEvent(LevelStatus status, string prog01, int score);
}
