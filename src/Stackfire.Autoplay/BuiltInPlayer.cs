using Stackfire.Game.Boot;
using Stackfire.Platform.Scenes;

namespace Stackfire.Autoplay;

/// <summary>What a host passes the game as <see cref="LaunchOptions.BuiltInPlayer"/>.</summary>
public static class BuiltInPlayer
{
    public static IBuiltInPlayer Create(Engine engine, LaunchOptions options) =>
        new Autoplayer(engine) { QuitAtLevelEnd = !options.PlayOn, Skill = options.AutoplaySkill };
}
