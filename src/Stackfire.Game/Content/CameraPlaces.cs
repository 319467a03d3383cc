using System.Numerics;

namespace Stackfire.Game.Content;

/// <summary>Where the main camera stands in a section, as a place in the merge parent's space.</summary>
public readonly record struct CameraPlace(Vector3 Position, Vector3 EulerAngles);

/// <summary>
/// The camera places of a level scene, in one place. Framed for a 540 × 960 portrait window with the board
/// of the level files (10 × 14): in the merge section the board runs from just under the HUD to near the
/// bottom edge, with the waiting cube low on the screen; in the upgrade section the board sits in the upper
/// half and the lower half, in front of the board, is left to the upgrade fields and the gun.
/// </summary>
public static class CameraPlaces
{
    /// <summary>One field of view for every section: the camera tweens between places, not lenses.</summary>
    public const float FieldOfView = 55f;

    /// <summary>The merge section: high and steep, so a 10-wide board fills a portrait screen without the
    /// spawn limits leaving it.</summary>
    public static readonly CameraPlace Merge = new(new Vector3(0f, 17.6f, 0.2f), new Vector3(71f, 0f, 0f));

    /// <summary>The upgrade section: further back and flatter, the board in the upper half.</summary>
    public static readonly CameraPlace Upgrade = new(new Vector3(0f, 17.2f, -14f), new Vector3(51f, 0f, 0f));
}
