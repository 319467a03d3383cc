using System.Numerics;
using Stackfire.Game.Guns;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Scenes;

namespace Stackfire.Game.Tests.Guns;

/// <summary>A bullet hits whatever answers as a target, and flies on or goes back to its pool as the target says.</summary>
public class BulletTargetTests
{
    // A kind of target the bullet has never heard of: no tag, no case of its own in the bullet.
    private sealed class Post : Behaviour, IBulletTarget
    {
        public bool fliesOn;
        public readonly List<float> hits = new();

        public bool TakeHit(Bullet bullet)
        {
            hits.Add(bullet.damageBullet);
            return fliesOn;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_new_kind_of_target_takes_the_hit_and_decides_the_bullets_flight(bool fliesOn)
    {
        using var h = new UpgradeHarness(1);
        var pool = h.Level.Control.objectPooler!;
        var go = new GameObject("Post");
        go.Transform.Position = new Vector3(0f, 1f, 6f);
        go.AddComponent<BoxCollider>().IsTrigger = true;
        go.AddComponent<Rigidbody>().IsKinematic = true;
        var post = go.AddComponent<Post>();
        post.fliesOn = fliesOn;
        h.Level.Frame();

        var bulletGo = pool.GetPooledObject()!;
        bulletGo.SetActive(true);
        bulletGo.Transform.Position = new Vector3(0f, 1f, 0f);
        bulletGo.GetComponent<Bullet>()!.Go(new Vector3(0f, 0f, Gun.Speed), 4f, 40f, null);
        h.Level.Seconds(0.3f);

        Assert.Equal([4f], post.hits);
        Assert.Equal(fliesOn, bulletGo.ActiveSelf);
        Assert.Empty(h.Level.Errors);
    }
}
