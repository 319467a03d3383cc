using Stackfire.Platform.Scenes;
using Stackfire.Platform.UI;

namespace Stackfire.Game.Track;

/// <summary>The floating star panel of a cube spawner: one fill image per star, in order.</summary>
public sealed class CubeUpPanel : Behaviour
{
    public List<Image> starFillImageList = new();
}
