/*
 * Checks the engine side of drawing without drawing anything: which material a renderer uses,
 * which components the render world lists, and how particle bursts and animators behave when
 * copied from a template. The harness brings up an engine for each test and runs its frames, while
 * objects are made directly and found through Engine.Current. Most tests turn on the difference
 * between a template, which is not live, and the copy that Instantiate makes of it.
 */
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Tests.Core;

namespace Stackfire.Platform.Tests.Rendering;

public sealed class RendererTests : IDisposable
{
    /// <summary>
    /// Created before each test body and disposed after it, as xUnit makes one instance per test;
    /// objects and render lists therefore do not carry over.
    /// </summary>
    private readonly EngineHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Sets SharedMaterial and not Material, so the renderer starts out sharing and has no copy of
    /// its own.
    /// </summary>
    private static MeshRenderer Cube(string name, Material shared)
    {
        var r = new GameObject(name).AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cube;
        r.SharedMaterial = shared;
        return r;
    }

    [Fact]
    public void The_first_use_of_material_gives_the_renderer_its_own_copy_and_leaves_the_shared_one_alone()
    {
        var level3 = new Material("Level3", Color.FromHex("#FF8800"));
        var a = Cube("A", level3);
        var b = Cube("B", level3);

        // Reading this property has an effect: it makes the copy and puts it in place of the
        // shared material. Later reads return the same copy, and SharedMaterial then gives it too.
        var own = a.Material;
        Assert.NotSame(level3, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal(level3.Color, own.Color);

        // Both ways of changing a colour are tried on the copy, by property name and directly.
        // Neither may reach level3, which renderer B still uses.
        own.SetColor("_OtlColor", Color.White);
        own.Color = Color.Red;
        Assert.Equal(Color.Black, level3.OutlineColor);
        Assert.Equal(Color.FromHex("#FF8800"), level3.Color);
        Assert.Same(level3, b.SharedMaterial);

        // A shared material set later is shared again until the next use of material.
        a.SharedMaterial = level3;
        Assert.False(a.HasOwnMaterial);
        // The earlier copy is not brought back: after sharing again, the next read makes a new
        // one.
        Assert.NotSame(own, a.Material);
    }

    [Fact]
    public void A_copy_of_a_renderer_shares_the_templates_material_and_makes_its_own_on_first_use()
    {
        var shared = new Material("Bullet", Color.Yellow);
        var template = GameObject.CreateTemplate("Cube");
        var tr = template.AddComponent<MeshRenderer>();
        tr.Mesh = Mesh.Cube;
        tr.SharedMaterial = shared;
        _ = tr.Material;                                  // the template's own copy

        var copy = EngineObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        // What is shared is the template's own copy, not the Bullet material it came from, since
        // reading tr.Material replaced that.
        Assert.Same(tr.SharedMaterial, copy.SharedMaterial);
        Assert.Same(Mesh.Cube, copy.Mesh);
        Assert.NotSame(tr.SharedMaterial, copy.Material);
    }

    [Fact]
    public void Material_colours_by_name_and_a_given_material_is_used_as_it_is()
    {
        var m = new Material("Ray");
        // The name _Color leads to the main colour, and its alpha of 0.5 is what makes the
        // material count as transparent.
        m.SetColor("_Color", new Color(0, 1, 0, 0.5f));
        m.SetColor("_EmissionColor", Color.Cyan);
        Assert.Equal(new Color(0, 1, 0, 0.5f), m.Color);
        Assert.True(m.IsTransparent);
        Assert.Equal(Color.Cyan, m.GetColor("_EmissionColor"));
        // A name that was never set gives a clear colour instead of an exception.
        Assert.Equal(Color.Clear, m.GetColor("_Missing"));
        Assert.True(m.HasProperty("_OtlColor"));

        var r = Cube("Bullet", new Material("Other"));
        r.Material = m;                                    // what giving a bullet its material does
        // Assigning Material hands over this very object, so the next read returns it and makes no
        // copy, unlike after assigning SharedMaterial.
        Assert.Same(m, r.Material);
    }

    [Fact]
    public void Only_live_renderers_labels_and_effects_are_listed_for_drawing()
    {
        var world = Engine.Current.Render;
        var template = GameObject.CreateTemplate("T");
        // A template's renderer must stay out of the list, though its component exists and is
        // enabled.
        template.AddComponent<MeshRenderer>();
        Assert.Empty(world.Renderers);

        var a = Cube("A", new Material());
        var label = a.GameObject.AddComponent<FaceLabel>();
        label.Text = "2048";
        var b = Cube("B", new Material());
        Assert.Equal([a, b], world.Renderers.ToArray());
        Assert.Equal([label], world.FaceLabels.ToArray());

        // The label sits on the same object as renderer A, so switching that object off takes both
        // out of their lists.
        a.GameObject.SetActive(false);
        Assert.Equal([b], world.Renderers.ToArray());
        Assert.Empty(world.FaceLabels);
        b.Enabled = false;
        Assert.Empty(world.Renderers);
        a.GameObject.SetActive(true);
        b.Enabled = true;
        // Only the number is checked here, so the order after coming back is left open.
        Assert.Equal(2, world.Renderers.Count);

        EngineObject.Destroy(a.GameObject);
        // Destroy is followed by a frame before the list is checked, so the removal is promised by
        // the end of that frame, not at once.
        h.Frame();
        Assert.Equal([b], world.Renderers.ToArray());

        var copy = EngineObject.Instantiate(template);
        Assert.Contains(copy.GetComponent<MeshRenderer>()!, world.Renderers);
    }

    [Fact]
    public void A_particle_burst_plays_on_enable_and_when_asked_and_stays_alive_for_its_lifetime()
    {
        var template = GameObject.CreateTemplate("StackEffect");
        var fx = template.AddComponent<ParticleBurst>();
        fx.Lifetime = 0.5f;
        var copy = EngineObject.Instantiate(template).GetComponent<ParticleBurst>()!;
        // Making the live copy enables it, and that plays it once without a call to Play.
        Assert.Equal(1, copy.PlayCount);
        Assert.True(copy.IsPlaying);
        // For 31 frames to outlast the lifetime of 0.5 s, a frame must be longer than about 16.1
        // ms.
        h.Frames(31);
        Assert.False(copy.IsPlaying);

        copy.StartColor = Color.Red;
        copy.Play();
        Assert.Equal(2, copy.PlayCount);
        Assert.True(copy.IsPlaying);

        var quiet = new GameObject("Fuse").AddComponent<ParticleBurst>();
        quiet.PlayOnEnable = false;
        // Switching off and on enables the burst again; with PlayOnEnable still set, the count
        // would reach 2.
        quiet.GameObject.SetActive(false);
        quiet.GameObject.SetActive(true);
        Assert.Equal(1, quiet.PlayCount);   // the first one came with AddComponent, before PlayOnEnable was off
    }

    [Fact]
    public void Animator_bools_read_back_and_are_copied_with_a_template()
    {
        var template = GameObject.CreateTemplate("Man");
        var anim = template.AddComponent<Animator>();
        anim.SetBool("HoldCube", true);
        var copy = EngineObject.Instantiate(template).GetComponent<Animator>()!;
        Assert.True(copy.GetBool("HoldCube"));
        // A bool that was never set reads as false.
        Assert.False(copy.GetBool("Die"));
        copy.SetBool("Die", true);
        Assert.True(copy.GetBool("Die"));
        // The copy has its own values: setting Die on it leaves the template alone.
        Assert.False(anim.GetBool("Die"));
        // One parameter came over from the template and one was added on the copy.
        Assert.Equal(2, copy.ParameterCount);
    }

    [Fact]
    public void An_animator_made_switched_off_and_enabled_later_takes_its_first_bools_without_new_memory()
    {
        var template = GameObject.CreateTemplate("Chest");
        template.AddComponent<Animator>().Enabled = false;
        // Made before the measuring starts but not yet enabled, so that its first enabling and
        // first SetBool fall inside the measured stretch.
        var lid = EngineObject.Instantiate(template).GetComponent<Animator>()!;
        for (var i = 0; i < 3; i++)   // the code's first runs, and room in the engine's lists
        {
            var other = EngineObject.Instantiate(template).GetComponent<Animator>()!;
            other.Enabled = true;
            other.SetBool("open", true);
        }
        // The counter covers this thread alone. Nothing else that allocates may go between the two
        // readings, or the difference is no longer zero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        lid.Enabled = true;
        lid.SetBool("open", true);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(lid.GetBool("open"));
    }
}
