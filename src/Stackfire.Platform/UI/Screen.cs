using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.UI;

/// <summary>The screen the interface lays out on: size in pixels and the safe area (the whole screen on the desktop).</summary>
public static class Screen
{
    public static int Width => Math.Max(1, Engine.Current.Host.ScreenWidth);
    public static int Height => Math.Max(1, Engine.Current.Host.ScreenHeight);
    public static Rect SafeArea => new(0f, 0f, Width, Height);
}
