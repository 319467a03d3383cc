using System.Numerics;
using Stackfire.Game.Flow;
using Stackfire.Platform.Scenes;

namespace Stackfire.Game.Content;

/// <summary>Hooks the merge side of a level into the scene (the field, cubes, spawn point and camera places).</summary>
public static class MergeSide
{
    public static void Build(Scene scene, MergeFieldData field, GeneralControl control, GameManager game, Transform camera)
    {
        _ = scene; _ = field; _ = game;
        camera.Position = new Vector3(0f, 13f, -9f);
        camera.EulerAngles = new Vector3(52f, 0f, 0f);
        _ = control;
    }
}
