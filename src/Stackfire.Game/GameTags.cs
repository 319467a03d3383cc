namespace Stackfire.Game;

/// <summary>The tags the game's components look for on what they touch or hit.</summary>
public static class GameTags
{
    public const string Cube = "cube";
    public const string MergeField = "mergeField";
    public const string UpgradeField = "upgradeField";
    public const string BulletShooter = "bulletShooter";
    public const string Gate = "gate";
    public const string CubeSpawner = "cubeSpawner";
    public const string Obstacle = "obstacle";
    public const string Man = "man";
    public const string Chest = "chest";
    public const string FinishLine = "finishLine";
    public const string FinalBestReward = "finalBestReward";
    public const string GreenRay = "greenRay";
    public const string RedRay = "redRay";
}
