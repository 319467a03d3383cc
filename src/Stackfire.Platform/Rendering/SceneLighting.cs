using System.Numerics;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Rendering;

/// <summary>A scene's sun, ambient light, sky gradient and fog. The last one activated wins.</summary>
public sealed class SceneLighting : Behaviour
{
    /// <summary>Direction the light travels (from the sun toward the ground).</summary>
    [field: Serialized] public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));
    [field: Serialized] public Color LightColor { get; set; } = Color.White;
    [field: Serialized] public Color AmbientColor { get; set; } = new(0.55f, 0.58f, 0.65f);
    [field: Serialized] public Color SkyTopColor { get; set; } = new(0.42f, 0.68f, 0.96f);
    [field: Serialized] public Color SkyBottomColor { get; set; } = new(0.86f, 0.93f, 1f);
    [field: Serialized] public Color FogColor { get; set; } = new(0.86f, 0.93f, 1f);
    /// <summary>Fog starts at this fraction of the camera's far clip and is full at the far clip.</summary>
    [field: Serialized] public float FogStart { get; set; } = 0.55f;
    [field: Serialized] public bool FogEnabled { get; set; } = true;

    internal override void OnActivatedInternal() => Engine.Current.Render.Lightings.Add(this);
    internal override void OnDeactivatedInternal() => Engine.Current.Render.Lightings.Remove(this);
}
