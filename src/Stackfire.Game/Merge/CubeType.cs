namespace Stackfire.Game.Merge;

/// <summary>The stock a cube is taken into.</summary>
public enum CubeType
{
    NormalCube = 0,
    RainbowCube = 1,
    BombCube = 2,
}

/// <summary>Where a dragged cube was released.</summary>
public enum DropPlaceType
{
    MergeField = 0,
    UpgradeField = 1,
    Ground = 2,
}
