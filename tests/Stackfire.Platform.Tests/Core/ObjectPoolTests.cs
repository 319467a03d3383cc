using Stackfire.Platform.Pooling;
using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Tests.Core;

public sealed class ObjectPoolTests : IDisposable
{
    private readonly EngineHarness h = new();
    private readonly GameObject bullet = GameObject.CreateTemplate("Bullet");

    public ObjectPoolTests() => bullet.AddComponent<Probe>();

    public void Dispose() => h.Dispose();

    private ObjectPool MakePool(int size, bool canGrow)
    {
        var go = new GameObject("Pool");
        go.SetActive(false);
        var pool = go.AddComponent<ObjectPool>();
        pool.Template = bullet;
        pool.Size = size;
        pool.CanGrow = canGrow;
        go.SetActive(true);
        return pool;
    }

    [Fact]
    public void The_pool_makes_its_copies_inactive_up_front_and_hands_out_only_inactive_ones()
    {
        var pool = MakePool(3, canGrow: false);
        Assert.Equal(3, pool.Objects.Count);
        Assert.All(pool.Objects, o => Assert.False(o.ActiveSelf));

        var taken = new List<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            var o = pool.GetPooledObject()!;
            o.SetActive(true);
            taken.Add(o);
        }
        Assert.Equal(3, taken.Distinct().Count());
        Assert.Null(pool.GetPooledObject());   // all out and not allowed to grow

        ObjectPool.Return(taken[1]);
        Assert.False(taken[1].ActiveSelf);
        Assert.Same(taken[1], pool.GetPooledObject());
    }

    [Fact]
    public void A_pool_that_may_grow_makes_a_new_copy_when_all_are_out()
    {
        var pool = MakePool(1, canGrow: true);
        pool.GetPooledObject()!.SetActive(true);
        var extra = pool.GetPooledObject();
        Assert.NotNull(extra);
        Assert.False(extra!.ActiveSelf);
        Assert.Equal(2, pool.Objects.Count);
    }

    [Fact]
    public void Pooled_copies_wake_once_and_taking_and_returning_only_enables_and_disables()
    {
        var pool = MakePool(1, canGrow: false);
        Assert.Equal(["Bullet(Clone).Awake", "Bullet(Clone).OnEnable", "Bullet(Clone).OnDisable"], h.Log);
        var log = h.During(() =>
        {
            var o = pool.GetPooledObject()!;
            o.SetActive(true);
            ObjectPool.Return(o);
        });
        Assert.Equal(["Bullet(Clone).OnEnable", "Bullet(Clone).OnDisable"], log);
    }

    [Fact]
    public void Taking_and_returning_pooled_objects_in_a_frame_allocates_nothing()
    {
        var pool = MakePool(8, canGrow: false);
        var shooter = new GameObject("Gun").AddComponent<Probe>();
        shooter.onUpdate = _ =>
        {
            for (int i = 0; i < 100; i++)
            {
                var o = pool.GetPooledObject()!;
                o.SetActive(true);
                if (i % 20 != 0) ObjectPool.Return(o);   // a few stay out until the end of the frame
            }
            for (int i = 0; i < pool.Objects.Count; i++) ObjectPool.Return(pool.Objects[i]);
        };
        Probe.Sink = null;   // the test's own log would allocate
        h.Frames(200);
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Frames(5);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.DoesNotContain(h.Log, l => l.StartsWith("error"));
    }

    [Fact]
    public void A_destroyed_copy_is_dropped_and_a_pool_without_template_says_so()
    {
        var pool = MakePool(2, canGrow: false);
        EngineObject.DestroyImmediate(pool.Objects[0]);
        Assert.NotNull(pool.GetPooledObject());
        Assert.Single(pool.Objects);

        var empty = new GameObject("Empty").AddComponent<ObjectPool>();
        var e = Assert.Throws<InvalidOperationException>(() => empty.GetPooledObject());
        Assert.Contains("no template", e.Message);
    }
}
