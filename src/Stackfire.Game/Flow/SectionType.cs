namespace Stackfire.Game.Flow;

/// <summary>The three sections of a level, always in this order.</summary>
public enum SectionType
{
    MergeSection = 0,
    UpgradeSection = 1,
    RunSection = 2,
}
