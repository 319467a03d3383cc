/*
 * Checks when a registered scene replaces the active one: at once, at the start of the next frame,
 * or over several frames. The constructor registers scene 0 with one probe and scene 1 with two,
 * so the order of lifecycle calls can be read from the harness log. A test that needs something to
 * replace calls LoadSceneNow(0) first, then moves time on through h.Frame.
 */
using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Tests.Core;

public sealed class SceneLoadTests : IDisposable
{
    private readonly EngineHarness h = new();
    private SceneManager Scenes => h.Engine.Scenes;

    public SceneLoadTests()
    {
        h.Engine.Time.FixedDeltaTime = 1f;
        Scenes.Register(0, "Boot", _ => new GameObject("Boot").AddComponent<Probe>());
        Scenes.Register(1, "Level", _ =>
        {
            new GameObject("L1").AddComponent<Probe>();
            new GameObject("L2").AddComponent<Probe>();
        });
    }

    public void Dispose() => h.Dispose();

    [Fact]
    public void A_load_takes_effect_at_the_start_of_the_next_frame_and_keeps_marked_objects()
    {
        Scenes.LoadSceneNow(0);
        var keeper = new GameObject("Keeper").AddComponent<Probe>();
        EngineObject.DontDestroyOnLoad(keeper.GameObject);
        var keptChild = new GameObject("KeptChild", keeper.Transform);
        // Differs from the 1f set in the constructor, so the last assert can tell a kept step from
        // a reset one.
        h.Engine.Time.FixedDeltaTime = 0.0125f;
        h.Frame();
        var boot = Scenes.ActiveScene.Roots[0];

        // Asks for the load in the middle of a frame, where the scene must not change yet. The
        // handler clears itself so that only one load is requested.
        keeper.onUpdate = _ =>
        {
            Scenes.LoadScene(1);
            Assert.Equal(0, Scenes.ActiveScene.BuildIndex);   // not inside the call
            keeper.onUpdate = null;
        };
        h.Frame();
        Assert.Equal(0, Scenes.ActiveScene.BuildIndex);
        Assert.True(EngineObject.Exists(boot));

        var frame = h.During(h.Frame);
        // The keeper goes on logging its updates, so its entries are filtered out. Take(8) stops
        // before the per-frame entries of the new probes. What remains shows the old scene torn
        // down first, then both wakes, then both starts.
        Assert.Equal(
            ["Boot.OnDisable", "Boot.OnDestroy", "L1.Awake", "L1.OnEnable", "L2.Awake", "L2.OnEnable",
             "L1.Start", "L2.Start"],
            frame.Where(l => !l.StartsWith("Keeper")).Take(8));
        Assert.Equal(1, Scenes.ActiveScene.BuildIndex);
        Assert.False(EngineObject.Exists(boot));
        // KeptChild was never marked itself; it survives because its parent was.
        Assert.True(EngineObject.Exists(keeper) && EngineObject.Exists(keptChild));
        Assert.DoesNotContain(frame, l => l.StartsWith("Keeper.") && l != "Keeper.FixedUpdate" && l != "Keeper.Update" && l != "Keeper.LateUpdate");
        Assert.Equal(0.0125f, GameTime.FixedDeltaTime);       // the physics step survives loads
    }

    [Fact]
    public void An_async_load_reports_progress_and_is_done_once_the_new_scene_is_active()
    {
        Scenes.LoadSceneNow(0);
        var op = Scenes.LoadSceneAsync(1);
        Assert.False(op.IsDone);

        var seen = new List<(bool done, float progress, int scene)>();
        // The limit of ten frames ends the loop even if the load never completes.
        for (int i = 0; i < 10 && !op.IsDone; i++)
        {
            h.Frame();
            seen.Add((op.IsDone, op.Progress, Scenes.ActiveScene.BuildIndex));
        }
        Assert.True(op.IsDone);
        Assert.True(seen.Count >= 2, "takes more than one frame");
        // Before the finishing frame, progress may reach 0.9 at most and scene 0 stays active.
        // Progress 1, IsDone and scene 1 must then appear together in the last sample.
        Assert.All(seen.SkipLast(1), s => Assert.True(!s.done && s.progress <= 0.9f && s.scene == 0));
        Assert.Equal((true, 1f, 1), seen[^1]);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i].progress >= seen[i - 1].progress);
        Assert.Contains("L1.Start", h.Log);
    }

    [Fact]
    public void Loading_an_unknown_index_is_a_clear_error()
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => Scenes.LoadScene(7));
        Assert.Contains("7", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => Scenes.LoadSceneAsync(-1));
    }

    [Fact]
    public void Objects_made_while_a_scene_is_built_wake_together_once_it_is_complete()
    {
        // Every Awake of the scene runs before any Start, even for objects a builder activates late.
        Scenes.Register(2, "Built", _ =>
        {
            // Created first but activated last. The expected log still puts it before First, so
            // wake order follows creation here and not activation.
            var later = new GameObject("Later");
            later.SetActive(false);
            later.AddComponent<Probe>();
            new GameObject("First").AddComponent<Probe>();
            later.SetActive(true);
        });
        var log = h.During(() => Scenes.LoadSceneNow(2));
        Assert.Equal(["Later.Awake", "Later.OnEnable", "First.Awake", "First.OnEnable"], log);
        Assert.Equal(["Later.Start", "First.Start"], h.During(h.Frame).Where(l => l.EndsWith("Start")));
    }
}
