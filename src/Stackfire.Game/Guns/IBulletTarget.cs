namespace Stackfire.Game.Guns;

/// <summary>Whatever a bullet can hit on the track. The bullet asks the object it entered and does what it answers,
/// so a new kind of target is one new component and no edit of <see cref="Bullet"/>.</summary>
public interface IBulletTarget
{
    /// <summary>Takes <paramref name="bullet"/>'s hit; true when the bullet flies on (a chest, an open final spawner,
    /// a bullet shooter that has taken it over), false when the bullet is spent and goes back to its pool.</summary>
    bool TakeHit(Bullet bullet);
}
