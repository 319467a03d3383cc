/*
 * Checks when overlapping trigger colliders report an enter or an exit to the behaviours on their
 * objects. A test opens a PhysicsFixture, places boxes inside Build, then advances the world with
 * Step, or with Engine.Frame where a Mover has to update. The outcome is read from ContactLog
 * entries such as "enter wall", which name the other object, or from a recording callback. The
 * lists are compared whole and in order, so a repeated message fails a test just as a missing one
 * does.
 */
using System.Numerics;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Scenes;
using static Stackfire.Platform.Tests.Physics.PhysicsFixture;

namespace Stackfire.Platform.Tests.Physics;

public sealed class TriggerTests
{
    /// <summary>A bullet-like trigger moved by code each frame crosses a thin static trigger box.</summary>
    private sealed class Mover : Behaviour
    {
        public Vector3 Velocity;
        /// <summary>
        /// Moves once a frame, not once a physics step, so Velocity is in units per second. With a
        /// frame of 1/20 s and a speed of 43 the object jumps 2.15 units before the physics steps
        /// of that frame run.
        /// </summary>
        protected internal override void Update() => Transform.Position += Velocity * GameTime.DeltaTime;
    }

    /// <summary>
    /// The bullet is 0.2 deep and the wall 0.5, so they overlap only while the bullet's centre lies
    /// between z 4.65 and 5.35. At 1.075 units a step it stands at 4.3 and next at 5.375, so both
    /// messages depend on sweeping the path between two positions. Neither the step, the frame
    /// length nor a kinematic body may change the result.
    /// </summary>
    [Theory]
    [InlineData(0.025f, 0.025f, "kinematic body")]     // 1.075 units a step: no step finds it inside the wall
    [InlineData(0.025f, 0.025f, "no body")]
    [InlineData(0.025f, 1f / 60f, "kinematic body")]
    [InlineData(0.0075f, 1f / 60f, "no body")]
    [InlineData(0.025f, 1f / 20f, "kinematic body")]   // frames longer than the step: several steps, one move
    public void A_fast_trigger_crossing_a_thin_box_enters_and_exits_once(float step, float frame, string kind)
    {
        using var f = new PhysicsFixture(step);
        ContactLog bulletLog = null!, wallLog = null!;
        f.Build(() =>
        {
            var wall = Box("wall", new Vector3(0, 0, 5), new Vector3(4, 4, 0.5f), trigger: true);
            wallLog = Log(wall);
            var bullet = Box("bullet", Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f), trigger: true);
            if (kind == "kinematic body") Body(bullet, kinematic: true);
            bullet.GameObject.AddComponent<Mover>().Velocity = new Vector3(0, 0, 43);
            bulletLog = Log(bullet);
        });

        // Even with the shorter frame of 1/60 s, sixty frames carry the bullet about 43 units, far
        // past the wall at z 5, so the exit has time to arrive.
        for (int i = 0; i < 60; i++) f.Engine.Frame(frame);

        Assert.Equal(["enter wall", "exit wall"], bulletLog.Entries);
        Assert.Equal(["enter bullet", "exit bullet"], wallLog.Entries);
    }

    /// <summary>
    /// The gate reaches down to y -0.5 and the floor's top is at -0.4, so they overlap from the
    /// start. Neither box has a body and only the gate is a trigger, which is enough for an enter;
    /// the remaining 49 steps must add nothing.
    /// </summary>
    [Fact]
    public void Static_trigger_pairs_that_never_move_report_nothing_new_after_the_first_step()
    {
        using var f = new PhysicsFixture();
        ContactLog log = null!;
        f.Build(() =>
        {
            log = Log(Box("gate", Vector3.Zero, Vector3.One, trigger: true));
            Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 0.2f, 10));
        });
        f.Step(50);
        Assert.Equal(["enter floor"], log.Entries);
    }

    [Fact]
    public void A_trigger_moved_about_inside_another_keeps_one_overlap_until_it_leaves()
    {
        using var f = new PhysicsFixture();
        BoxCollider runner = null!;
        ContactLog log = null!;
        f.Build(() =>
        {
            Box("speed ray", new Vector3(0, 0, 5), new Vector3(4, 1, 10), trigger: true);
            runner = Box("runner", new Vector3(0, 0, 1), Vector3.One, trigger: true);
            Body(runner, kinematic: true);
            log = Log(runner);
        });
        for (int i = 0; i < 40; i++)
        {
            // The summed sideways drift stays between about -0.03 and 0.39 and the box is at most
            // 2 wide, so it keeps within the ray's x range of -2 to 2, while z runs from 1 to 5
            // inside 0 to 10. An exit or a second enter during the loop would therefore be false.
            runner.Transform.Position += new Vector3(MathF.Sin(i) * 0.2f, 0, 0.1f);
            runner.Size = new Vector3(1 + (i % 3) * 0.5f, 1, 1);
            f.Step(1 + i % 3);   // moved, then left alone for a step or two
        }
        Assert.Equal(["enter speed ray"], log.Entries);
        // The jump from z 5 to 20 clears the ray's end at 10. Several steps follow because the
        // step that sees the move can still sweep through the ray.
        runner.Transform.Position = new Vector3(0, 0, 20);
        f.Step(3);
        Assert.Equal(["enter speed ray", "exit speed ray"], log.Entries);
    }

    public static TheoryData<string> Endings => new() { "disable collider", "deactivate object", "destroy object" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Switching_a_collider_off_while_overlapping_ends_the_contact_without_an_exit(string how)
    {
        using var f = new PhysicsFixture();
        BoxCollider bullet = null!;
        ContactLog gateLog = null!;
        f.Build(() =>
        {
            gateLog = Log(Box("gate", Vector3.Zero, Vector3.One, trigger: true));
            bullet = Box("bullet", new Vector3(0.2f, 0, 0), new Vector3(0.2f, 0.2f, 0.2f), trigger: true);
        });
        f.Step();
        Assert.Equal(["enter bullet"], gateLog.Entries);

        switch (how)
        {
            case "disable collider": bullet.Enabled = false; break;
            case "deactivate object": bullet.GameObject.SetActive(false); break;
            default: EngineObject.DestroyImmediate(bullet.GameObject); break;
        }
        // The unchanged log shows that no exit was sent, and the contact count of zero shows that
        // the pair was really dropped, not just silenced.
        f.Step(3);
        Assert.Equal(["enter bullet"], gateLog.Entries);
        Assert.Equal(0, f.World.TriggerContactCount);

        // A destroyed object can't be switched on again, so the re-entry check applies only to the
        // other two endings.
        if (how == "destroy object") return;
        // Back on while still overlapping: a new overlap begins.
        if (how == "disable collider") bullet.Enabled = true;
        else bullet.GameObject.SetActive(true);
        f.Step(3);
        Assert.Equal(["enter bullet", "enter bullet"], gateLog.Entries);
    }

    [Fact]
    public void Callbacks_reach_disabled_behaviours_but_not_an_object_deactivated_by_an_earlier_callback()
    {
        using var f = new PhysicsFixture();
        ContactLog disabled = null!, second = null!;
        f.Build(() =>
        {
            var gate = Box("gate", Vector3.Zero, Vector3.One, trigger: true);
            disabled = Log(gate);
            disabled.Enabled = false;
            var bullet = Box("bullet", Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f), trigger: true);
            // The bullet's first behaviour returns it to the pool; its second must hear nothing.
            Log(bullet).OnEnter = _ => bullet.GameObject.SetActive(false);
            second = Log(bullet);
        });
        f.Step();
        // The gate was created first and so hears of the pair first, which is why it gets its
        // enter before the bullet's own callback deactivates the bullet.
        Assert.Equal(["enter bullet"], disabled.Entries);
        Assert.Empty(second.Entries);
    }

    [Fact]
    public void Widening_a_trigger_at_run_time_reaches_what_it_now_covers()
    {
        using var f = new PhysicsFixture();
        BoxCollider runner = null!;
        ContactLog log = null!;
        f.Build(() =>
        {
            runner = Box("runner", Vector3.Zero, new Vector3(2.25f, 1, 1), trigger: true);
            log = Log(runner);
            Box("gate", new Vector3(3.5f, 0, 0), Vector3.One, trigger: true);
        });
        f.Step(2);
        Assert.Empty(log.Entries);

        // The runner reached x 1.125 and the gate begins at 3; half of 9 is 4.5, which covers it.
        // Neither object moves, so the change of Size alone has to start the contact, and the
        // shrink below has to end it within one step.
        runner.Size = new Vector3(9f, 1, 1);   // four guns: 4 × 2.25
        f.Step();
        Assert.Equal(["enter gate"], log.Entries);
        runner.Size = new Vector3(2.25f, 1, 1);
        f.Step();
        Assert.Equal(["enter gate", "exit gate"], log.Entries);
    }

    [Fact]
    public void Ignored_pairs_and_ignored_layers_stay_silent_and_ignoring_an_overlap_ends_it()
    {
        using var f = new PhysicsFixture();
        BoxCollider bullet = null!, shooter = null!;
        ContactLog log = null!;
        f.Build(() =>
        {
            shooter = Box("shooter", Vector3.Zero, Vector3.One, trigger: true);
            bullet = Box("bullet", Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f), trigger: true, layer: 8);
            Box("other bullet", Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f), trigger: true, layer: 8);
            log = Log(bullet);
            // The full name is needed because inside this namespace a plain Physics means the
            // namespace Stackfire.Platform.Tests.Physics, which hides the class.
            Stackfire.Platform.Physics.Physics.IgnoreCollision(bullet, shooter);
            Stackfire.Platform.Physics.Physics.IgnoreLayerCollision(8, 8);
        });
        f.Step(2);
        Assert.Empty(log.Entries);

        // Only the pair rule is lifted. The other bullet still overlaps but stays silent, because
        // the rule for layer 8 against itself remains.
        Stackfire.Platform.Physics.Physics.IgnoreCollision(bullet, shooter, false);
        f.Step();
        Assert.Equal(["enter shooter"], log.Entries);
        // Unlike a collider that is switched off, a pair that becomes ignored while it overlaps
        // does report an exit.
        Stackfire.Platform.Physics.Physics.IgnoreCollision(bullet, shooter);
        f.Step();
        Assert.Equal(["enter shooter", "exit shooter"], log.Entries);
    }

    [Fact]
    public void Template_colliders_never_take_part_and_copies_do_with_their_settings()
    {
        using var f = new PhysicsFixture();
        GameObject template = null!;
        ContactLog gateLog = null!;
        f.Build(() =>
        {
            gateLog = Log(Box("gate", new Vector3(0, 0, 10), Vector3.One, trigger: true));
            template = GameObject.CreateTemplate("bullet");
            var child = new GameObject("body", template.Transform);
            child.Transform.LocalPosition = new Vector3(0, 0, 10);
            var box = child.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(0.3f, 0.3f, 0.3f);
            box.Center = new Vector3(0, 0.1f, 0);
        });
        f.Step(2);
        // Only the gate is counted, although the template's child stands at the gate's position
        // with a collider on it.
        Assert.Equal(1, f.World.ColliderCount);
        Assert.Empty(gateLog.Entries);

        // Placed at the origin, the copy puts its child at z 10, inside the gate's range of 9.5 to
        // 10.5, so the next step must report it.
        var copy = EngineObject.Instantiate(template, new Vector3(0, 0, 0), Quaternion.Identity);
        var copyBox = copy.Transform.GetChild(0).GameObject.GetComponent<BoxCollider>()!;
        Assert.True(copyBox.IsTrigger);
        Assert.Equal(new Vector3(0.3f, 0.3f, 0.3f), copyBox.Size);
        Assert.Equal(new Vector3(0, 0.1f, 0), copyBox.Center);
        f.Step();
        Assert.Equal(["enter body"], gateLog.Entries);
        // The child's collider moves with its parent (the step of the move still sweeps over the gate).
        copy.Transform.Position = new Vector3(0, 0, 5);
        // The first step sweeps the child from z 10 to 15 and so still touches the gate; the
        // second finds it clear and reports the exit.
        f.Step(2);
        Assert.Equal(["enter body", "exit body"], gateLog.Entries);
    }

    /// <summary>
    /// Along x the boxes span -0.5 to 0.5, 0 to 1 and -0.9 to 0.1, so each overlaps both others.
    /// The pairs come as a-b, a-c, b-c, and within a pair the collider created earlier hears first.
    /// </summary>
    [Fact]
    public void Messages_come_in_creation_order_of_the_pairs()
    {
        using var f = new PhysicsFixture();
        var order = new List<string>();
        f.Build(() =>
        {
            var a = Box("a", Vector3.Zero, Vector3.One, trigger: true);
            var b = Box("b", new Vector3(0.5f, 0, 0), Vector3.One, trigger: true);
            var c = Box("c", new Vector3(-0.4f, 0, 0), Vector3.One, trigger: true);
            // The logs are attached in reverse, so an order that followed the listeners instead of
            // the colliders would fail.
            foreach (var box in new[] { c, b, a })
            {
                var log = Log(box);
                log.OnEnter = other => order.Add(box.Name + ">" + other.Name);
            }
        });
        f.Step();
        Assert.Equal(["a>b", "b>a", "a>c", "c>a", "b>c", "c>b"], order);
    }
}
