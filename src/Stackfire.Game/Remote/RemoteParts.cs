using Stackfire.Game.Core;

namespace Stackfire.Game.Remote;

/// <summary>What the remote flags keep with each engine's <see cref="GameContext"/>.</summary>
public static class RemoteParts
{
    extension(GameContext context)
    {
        /// <summary>Where the remote flags come from (chosen at start); null: nowhere, every flag false.</summary>
        public FlagSource? Flags { get => context.Part<FlagSource>(); set => context.SetPart(value); }
    }
}
