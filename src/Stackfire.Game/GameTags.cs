namespace Stackfire.Game;

/// <summary>The tags the game's components look for on what they touch or hit.</summary>
public static class GameTags
{
    public const string Cube = "cube";
    public const string MergeField = "mergeField";
    public const string UpgradeField = "upgradeField";
    public const string BulletShooter = "bulletShooter";
}
