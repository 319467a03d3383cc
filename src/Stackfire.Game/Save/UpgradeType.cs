namespace Stackfire.Game.Save;

/// <summary>The paid upgrade kinds (DataManager's).</summary>
public enum UpgradeType
{
    addMan = 0,
    mergeMan = 1,
    income = 2,
}
