using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Rendering;

/// <summary>Text printed on every face of its object's box mesh. The window keeps one label texture per distinct
/// (text, colours) and draws boxes with the same text together.</summary>
public sealed class FaceLabel : Behaviour
{
    [field: Serialized] public string Text { get; set; } = "";
    [field: Serialized] public Color TextColor { get; set; } = Color.White;
    [field: Serialized] public Color OutlineColor { get; set; } = new(0f, 0f, 0f, 0.85f);
    /// <summary>Text height as a fraction of the face side.</summary>
    [field: Serialized] public float TextScale { get; set; } = 0.45f;

    internal override void OnActivatedInternal() => Engine.Current.Render.FaceLabels.Add(this);
    internal override void OnDeactivatedInternal() => Engine.Current.Render.FaceLabels.Remove(this);
}
