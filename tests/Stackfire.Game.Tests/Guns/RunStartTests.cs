/*
 * Follows the way from the upgrade section into a firing run, using simulated touches and keys.
 * Ready fills the three upgrade fields, PressStart taps the start button, and the tests then wait
 * for the section change before they touch anything else. Entering the run section and starting
 * the run are two separate steps: the first builds the row of guns, and the second needs a touch
 * off the interface or a start key before the guns fire and the row moves. The remaining tests
 * cover the physics step, swerving and allocations of such a run.
 */
using Stackfire.Tests;
using System.Numerics;
using Stackfire.Game.Boot;
using Stackfire.Game.Core;
using Stackfire.Game.Flow;
using Stackfire.Game.Guns;
using Stackfire.Game.UI;
using Stackfire.Platform.Input;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.UI;

namespace Stackfire.Game.Tests.Guns;

/// <summary>From the start-run button to a firing run, through the real input path.</summary>
public class RunStartTests
{
    /// <summary>A level in the upgrade section with cubes of the given levels on the fire-rate, damage and range fields.</summary>
    private static UpgradeHarness Ready(int fireRate, int damage, int range)
    {
        var h = new UpgradeHarness(fireRate, damage, range);
        var gm = h.Guns;
        // With the highest gun marked as already opened, filling the fields brings up no new-gun
        // panel to cover the start button.
        gm.highestOpenedGunLevel = gm.gunPrefabs.Count;
        h.Put(h.CubeOf(fireRate), gm.fireRateUpgradeField!);
        h.Put(h.CubeOf(damage), gm.damageUpgradeField!);
        h.Put(h.CubeOf(range), gm.fireRangeUpgradeField!);
        h.Level.Seconds(1.2f);   // any gun change is over
        return h;
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the game sees the finger down before it
    /// sees it lifted.
    /// </summary>
    private static void Tap(UpgradeHarness h, Vector2 at)
    {
        h.Level.Finger.Press(at);
        h.Level.Frame();
        h.Level.Finger.Release();
        h.Level.Frame();
    }

    /// <summary>
    /// Aims at the centre of the button's current screen rectangle, so the tap goes through the
    /// interface's own hit test.
    /// </summary>
    private static void PressStart(UpgradeHarness h)
    {
        var r = RectTransform.Of(h.Level.Canvas.startRunButton!.GameObject).ScreenRect;
        Tap(h, new Vector2(r.Center.X, r.Center.Y));
    }

    [Fact]
    public void The_start_button_swaps_the_scene_and_builds_a_row_of_two_copies_of_the_gun()
    {
        using var h = Ready(6, 5, 3);
        var c = h.Level.Control;
        var shown = h.Guns.currentGun!;
        (SectionType section, Gun? gun)? seenByListener = null;
        // Records the state at the moment the event is raised. The value stays null if the event
        // never comes, which fails the comparison below.
        GeneralControl.onRunSection += () => seenByListener = (GeneralControl.Instance!.sectionType, GeneralControl.Instance.runGun);

        PressStart(h);
        h.Level.Seconds(0.4f);
        // Listeners run before the switch: the section is still the upgrade one and no run gun is
        // set yet.
        Assert.Equal((SectionType.UpgradeSection, (Gun?)null), seenByListener);
        Assert.Equal(SectionType.RunSection, c.sectionType);
        Assert.False(c.mergeUpgradeParentObj!.ActiveSelf);
        Assert.True(c.runnerParentObj!.ActiveSelf);
        Assert.False(h.Level.Canvas.startRunButton!.GameObject.ActiveSelf);

        var run = c.runObject!;
        Assert.Equal(2, run.guns.Count);
        Assert.All(run.guns, g => Assert.Same(run.Transform, g.Transform.Parent));
        // The pair is centred on the run object, 0.375 to each side, which puts the guns 0.75
        // apart.
        Assert.Equal(RunObject0(run) - 0.375f, run.guns[0].Transform.Position.X, 4);
        Assert.Equal(RunObject0(run) + 0.375f, run.guns[1].Transform.Position.X, 4);
        Assert.All(run.guns, g => Assert.Equal(shown.level, g.level));
        Assert.All(run.guns, g => Assert.Equal(shown.fireRate, g.fireRate));
        Assert.All(run.guns, g => Assert.False(g.canFire));   // not before the first touch
        Assert.Equal(shown.fireRate * shown.damage, c.damagePerSecond);
        Assert.Equal(shown.fireRate, c.runGunFireRate);
        Assert.Contains($"run-start gun={shown.level} dps={c.damagePerSecond.ToString(System.Globalization.CultureInfo.InvariantCulture)}", h.Level.EventsNamed("run-start"));
        // Compares the whole list, so a repeated or extra section change fails as well.
        Assert.Equal(["section name=UpgradeSection", "section name=RunSection"], h.Level.EventsNamed("section"));
        Assert.Empty(h.Level.Errors);

        static float RunObject0(Game.Track.RunObject run) => run.Transform.Position.X;
    }

    [Fact]
    public void Only_a_touch_off_the_interface_starts_the_run_and_its_guns()
    {
        using var h = Ready(6, 5, 3);
        var c = h.Level.Control;
        int started = 0;
        GeneralControl.onStartRun += () => started++;
        PressStart(h);
        h.Level.Seconds(0.5f);

        // The cube counter is an interface element.
        var counter = RectTransform.Of(h.Level.Canvas.cubeCountText!.GameObject.Transform.Parent!.GameObject).ScreenRect;
        // A touch on the counter must be taken by the interface and leave the run waiting.
        Tap(h, new Vector2(counter.Center.X, counter.Center.Y));
        h.Level.Seconds(0.3f);
        Assert.False(c.startRun);
        Assert.Empty(h.Level.EventsNamed("shot"));

        Tap(h, new Vector2(270f, 300f));
        // Long enough for each gun to have written its shot line, and for the row to cover about
        // 9.6 units.
        h.Level.Seconds(1.1f);
        Assert.True(c.startRun);
        Assert.Equal(1, started);
        Assert.All(c.runObject!.guns, g => Assert.True(g.canFire));
        string shot = $"shot gun={c.runObject.guns[0].level} bullets=1 ";
        // Cutting off the shared start leaves just the place, and sorting makes the check
        // independent of which gun wrote first.
        Assert.Equal(["place=1", "place=2"], h.Level.EventsNamed("shot").Where(e => e.StartsWith(shot, StringComparison.Ordinal)).Select(e => e[shot.Length..]).Order(StringComparer.Ordinal));
        Assert.True(c.runObject.Transform.Position.Z > 8f);   // 8.75 units a second
    }

    /// <summary>
    /// The number is the expected sign of the sideways movement: 1 for right, -1 for left and 0 for
    /// Space, which starts the run without steering.
    /// </summary>
    [Theory]
    [InlineData(Key.Right, 1)]
    [InlineData(Key.Left, -1)]
    [InlineData(Key.A, -1)]
    [InlineData(Key.D, 1)]
    [InlineData(Key.Space, 0)]
    public void A_start_key_starts_the_run_as_a_touch_does_and_a_steering_key_held_steers_at_once(Key key, int side)
    {
        using var h = Ready(6, 5, 3);
        var c = h.Level.Control;
        int started = 0;
        GeneralControl.onStartRun += () => started++;
        PressStart(h);
        h.Level.Seconds(0.5f);
        var keys = h.Level.Finger;

        // Under a popup the key waits, as a touch on its dimming layer would.
        var popup = h.Level.Canvas.doubleGunOfferPanel!.GameObject;
        UIManager.Instance!.OpenUIObj(popup, true);
        keys.TapKey(key);
        h.Level.Frames(2);
        Assert.False(c.startRun);
        UIManager.Instance.CloseUIObj(popup, true);
        h.Level.Seconds(0.5f);
        // A key that is not a start key leaves the run waiting even with no popup open.
        keys.TapKey(Key.Q);
        h.Level.Frames(2);
        Assert.False(c.startRun);

        var run = c.runObject!;
        float x0 = run.Transform.Position.X;
        // Held for ten frames and not just tapped, so the same press that starts the run also has
        // time to steer it.
        keys.HoldKey(key, true);
        h.Level.Frames(10);
        keys.HoldKey(key, false);
        h.Level.Seconds(1f);
        Assert.True(c.startRun);
        Assert.Equal(1, started);
        Assert.All(run.guns, g => Assert.True(g.canFire));
        Assert.NotEmpty(h.Level.EventsNamed("shot"));
        Assert.True(run.Transform.Position.Z > 8f);
        // Rounded to three decimals first, so that float noise in the Space case counts as no
        // movement.
        Assert.Equal(side, MathF.Sign(MathF.Round(run.Transform.Position.X - x0, 3)));
    }

    /// <summary>
    /// The cases fit 1 / fire rate held between 0.0075 and 0.025: 50 gives 0.02, 200 would give
    /// 0.005 and is raised to 0.0075, and 10 would give 0.1 and is cut to 0.025.
    /// </summary>
    [Theory]
    [InlineData(200f, 0.0075f)]
    [InlineData(10f, 0.025f)]
    [InlineData(50f, 0.02f)]
    [InlineData(0.7f, 0.025f)]
    public void The_physics_step_follows_the_run_gun_fire_rate(float fireRate, float step) =>
        Assert.Equal(step, RunSection.PhysicsStepFor(fireRate));

    [Theory]
    [InlineData(34, 0.02f)]    // fire rate 50 (clamped): 1 / 50 s
    [InlineData(30, 0.0245f)]  // fire rate 40.8
    [InlineData(15, 0.025f)]   // fire rate 10.8: the longest step
    public void The_run_sets_the_physics_step_and_the_next_level_keeps_it(int fireRateLevel, float step)
    {
        using var h = Ready(fireRateLevel, 1, 1);
        var c = h.Level.Control;
        PressStart(h);
        h.Level.Seconds(0.5f);
        Tap(h, new Vector2(270f, 300f));
        h.Level.Frame();
        // Worked out from the rate the run really uses. It is checked against the table to four
        // decimals, as 1 / 40.8 is not exactly 0.0245, and then against the engine exactly.
        float expected = RunSection.PhysicsStepFor(c.runGunFireRate);
        Assert.Equal(step, expected, 4);
        Assert.Equal(expected, h.Level.Engine.Time.FixedDeltaTime);
        h.Level.Restart();
        h.Level.Seconds(0.5f);
        Assert.Equal(expected, h.Level.Engine.Time.FixedDeltaTime);
    }

    [Fact]
    public void Holding_the_first_touch_still_does_not_swerve_and_a_slide_does_within_the_limits()
    {
        using var h = Ready(6, 5, 3);
        var c = h.Level.Control;
        PressStart(h);
        h.Level.Seconds(0.5f);
        var run = c.runObject!;
        float x0 = run.Transform.Position.X;
        var finger = h.Level.Finger;
        // The run's first touch, far to the right, held still: no lurch toward it.
        var at = new Vector2(h.Level.Engine.Input.ScreenWidth * 0.85f, 300f);
        finger.Press(at);
        h.Level.Frames(20);
        Assert.True(c.startRun);
        Assert.Equal(0f, c.swerveAmount);
        Assert.Equal(x0, run.Transform.Position.X, 4);

        // Sliding left steers left, and no further than the limit.
        for (int i = 0; i < 60; i++)
        {
            // Sixty steps of 12 pixels make a slide of 720, enough to carry the row to its left
            // limit and keep pushing against it.
            at.X -= 12f;
            finger.MoveTo(at);
            h.Level.Frame();
            Assert.InRange(c.swerveAmount, -1f, 1f);
        }
        Assert.Equal(run.limitPoint2!.Position.X, run.Transform.Position.X, 4);
        finger.Release();
        h.Level.Frame();
        Assert.Equal(0f, c.moveFactorX);
        // A large movement saturates at 1 in either direction, which keeps the swerve within the
        // range checked during the slide.
        Assert.Equal(1f, RunSection.SwerveFor(10f, 1f / 60f, 1.9f));
        Assert.Equal(-1f, RunSection.SwerveFor(-10f, 1f / 60f, 1.9f));
    }

    [Fact]
    public void A_firing_run_allocates_nothing_once_warm()
    {
        using var h = Ready(20, 5, 3);
        var c = h.Level.Control;
        PressStart(h);
        h.Level.Seconds(0.5f);
        // Five bullets a shot at a high fire rate put the pool and the bullets' returns under a
        // steady load.
        c.runObject!.guns.ForEach(g => g.shootType = ShootType.pentaShoot);
        h.Level.Finger.Press(new Vector2(270f, 300f));
        h.Level.Seconds(3f);   // recoils, bullets and their returns have all happened once
        // Event lines are text and would allocate, so they are switched off before measuring.
        GameEvents.Sink = null;
        int shots = c.runObject.guns.Sum(g => g.ShotCount);
        long allocated = ThreadAllocation.Of(() => h.Level.Frames(60));
        // Makes sure the measured second really held firing; without shots, zero bytes would prove
        // nothing.
        Assert.True(c.runObject.guns.Sum(g => g.ShotCount) - shots > 20);
        Assert.Equal(0, allocated);
    }
}
