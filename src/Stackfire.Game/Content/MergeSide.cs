using Stackfire.Game.Flow;
using Stackfire.Platform.Scenes;

namespace Stackfire.Game.Content;

/// <summary>Hooks the merge side of a level into the scene and puts the camera at its merge place.</summary>
public static class MergeSide
{
    public static void Build(Scene scene, MergeFieldData field, GeneralControl control, GameManager game, Transform camera)
    {
        var layout = MergeSideBuilder.Build(scene, control.mergeUpgradeParentObj!, field, control, game);
        camera.Position = layout.CameraPosition;
        camera.EulerAngles = layout.CameraEulerAngles;
    }
}
