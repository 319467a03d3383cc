/*
 * Tests an object pool that hands out copies of a template and takes them back. GetPooledObject
 * does not activate what it returns: the caller does that, and a copy counts as waiting until
 * then. Return, or simply switching the copy off, makes it available again. MakePool builds the
 * configured pools from a template with a Probe, whose log shows which callbacks a copy gets. Two
 * tests check the cost of a take, one in allocations and one in copies looked at.
 */
using Stackfire.Tests;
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
        // The pool is kept inactive while its fields are set, since it makes its copies on
        // activation; active from the start, it would wake before Template and Size are known.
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
            // Without this the next take would return the same copy.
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
        // The single copy is woken while active and then switched off, all before the first take.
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
            // The takes at i = 0, 20, 40, 60 and 80 stay out, and one more is out briefly, so at
            // most six of the eight copies are in use and no take comes back null.
            for (int i = 0; i < 100; i++)
            {
                var o = pool.GetPooledObject()!;
                o.SetActive(true);
                if (i % 20 != 0) ObjectPool.Return(o);   // a few stay out until the end of the frame
            }
            // This also returns copies that are already off, which must change nothing.
            for (int i = 0; i < pool.Objects.Count; i++) ObjectPool.Return(pool.Objects[i]);
        };
        Probe.Sink = null;   // the test's own log would allocate
        // Warm-up, so that one-time growth and first-use costs stay out of the five measured
        // frames.
        h.Frames(200);
        Assert.Equal(0, ThreadAllocation.Of(() => h.Frames(5)));
        // Error lines go straight to h.Log, not through Probe.Sink, so they would still show here.
        Assert.DoesNotContain(h.Log, l => l.StartsWith("error"));
    }

    [Fact]
    public void A_destroyed_copy_is_dropped_and_a_pool_without_template_says_so()
    {
        var pool = MakePool(2, canGrow: false);
        EngineObject.DestroyImmediate(pool.Objects[0]);
        Assert.NotNull(pool.GetPooledObject());
        Assert.Single(pool.Objects);

        // Adding the component without a template is accepted; the error comes with the first
        // take.
        var empty = new GameObject("Empty").AddComponent<ObjectPool>();
        var e = Assert.Throws<InvalidOperationException>(() => empty.GetPooledObject());
        Assert.Contains("no template", e.Message);
    }

    [Fact]
    public void A_copy_switched_off_any_way_waits_again_and_one_taken_but_never_switched_on_is_handed_out_again()
    {
        var pool = MakePool(3, canGrow: false);
        var a = pool.GetPooledObject()!;
        Assert.Same(a, pool.GetPooledObject());   // not activated: still waiting
        a.SetActive(true);
        var b = pool.GetPooledObject()!;
        b.SetActive(true);
        var c = pool.GetPooledObject()!;
        c.SetActive(true);
        Assert.Equal(3, new[] { a, b, c }.Distinct().Count());
        Assert.Equal(0, pool.WaitingCount);
        Assert.Null(pool.GetPooledObject());

        b.SetActive(false);                        // a bullet switching itself off at the end of its range
        Assert.Same(b, pool.GetPooledObject());
        b.SetActive(true);
        ObjectPool.Return(c);
        ObjectPool.Return(c);                      // twice is once
        // b is active again here, so c is the one copy waiting. Listed twice, it could be handed
        // to two users at once.
        Assert.Equal(1, pool.WaitingCount);
        Assert.Same(c, pool.GetPooledObject());
    }

    [Fact]
    public void Destroyed_copies_leave_the_pool_whether_out_or_waiting()
    {
        var pool = MakePool(4, canGrow: false);
        var outOne = pool.GetPooledObject()!;
        outOne.SetActive(true);
        // With one copy out and three waiting, one of each kind is destroyed, which leaves two,
        // both waiting.
        var waitingOne = pool.Objects.First(o => !o.ActiveSelf);
        EngineObject.DestroyImmediate(outOne);
        EngineObject.DestroyImmediate(waitingOne);
        Assert.Equal(2, pool.Objects.Count);
        Assert.Equal(2, pool.WaitingCount);
        Assert.DoesNotContain(outOne, pool.Objects);
        Assert.DoesNotContain(waitingOne, pool.Objects);
        for (int i = 0; i < 2; i++)
        {
            var o = pool.GetPooledObject()!;
            Assert.False(o.IsDestroyed);
            o.SetActive(true);
        }
        Assert.Null(pool.GetPooledObject());
    }

    [Fact]
    public void A_take_looks_at_one_copy_however_many_are_out()
    {
        const int size = 5000;
        var pool = MakePool(size, canGrow: false);
        var outNow = new List<GameObject>(size);
        // Leaves one copy waiting out of 5000, the worst case for a search through the whole pool.
        for (int i = 0; i < size - 1; i++)
        {
            var o = pool.GetPooledObject()!;
            o.SetActive(true);
            outNow.Add(o);
        }
        long before = pool.CopiesLookedAt;
        for (int i = 0; i < 1000; i++)
        {
            var o = pool.GetPooledObject()!;
            o.SetActive(true);
            // Returning one copy for each one taken keeps the waiting count at one, so the next
            // take must go to the copy just returned, wherever it sits in Objects.
            ObjectPool.Return(outNow[i]);
            outNow[i] = o;
        }
        Assert.Equal(1000, pool.CopiesLookedAt - before);
        Assert.Equal(1, pool.WaitingCount);
    }
}
