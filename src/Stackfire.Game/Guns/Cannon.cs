namespace Stackfire.Game.Guns;

/// <summary>The heavier variant: fires, recoils, clamps and ranks shot patterns as a <see cref="Gun"/>, with slower
/// bullets and a longer recoil, and no packs. Nothing in the game calls it; a scene control starts its firing.</summary>
public sealed class Cannon : GunBase
{
    public const float Speed = 40f;

    public int level = 1;
    public int openingLevel;

    public override int GunLevel => level;
    protected override float BulletSpeed => Speed;
    protected override float RecoilDistance => 0.8f;
}
