using Stackfire.Game.Core;

namespace Stackfire.Game.Boot;

/// <summary>What the boot keeps with each engine's <see cref="GameContext"/>.</summary>
public static class BootParts
{
    extension(GameContext context)
    {
        /// <summary>The built-in player (--autoplay), or null.</summary>
        public IBuiltInPlayer? Player { get => context.Part<IBuiltInPlayer>(); internal set => context.SetPart(value); }

        /// <summary>The publisher's modules and their desktop stand-ins.</summary>
        public PublisherSetup.Modules? Publisher { get => context.Part<PublisherSetup.Modules>(); internal set => context.SetPart(value); }
    }
}
