namespace Stackfire.Game.Save;

/// <summary>How much one purchase (or one rewarded grant) raises each of DataManager's upgrade fields.</summary>
public readonly record struct UpgradeStep(int AddHumanIndex, int MergeHumanIndex, float Income, int IncomeIndex);
