using System.Numerics;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;

namespace Stackfire.Game.Track;

/// <summary>Scrolls the texture of a speed ray; the speed itself is the run object's.</summary>
public sealed class SpeedChangerRay : Behaviour
{
    public GameObject? rayObj;
    [NonSerializedState] public Material? rayMat;

    protected override void Start() => rayMat = rayObj?.GetComponent<MeshRenderer>()?.Material;

    protected override void Update()
    {
        if (rayMat is not null) rayMat.MainTextureOffset += new Vector2(0f, -0.75f * GameTime.DeltaTime);
    }
}
