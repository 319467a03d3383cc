/*
 * Plays the merge section through a headless level scene and checks what it prints and what it
 * leaves on the field. Each test builds its own MergeHarness, which loads the level, either from a
 * bare store or from saved progress written beforehand. Cubes then get onto the field from the
 * save, by a synthetic finger's throw, or straight through PlaceOnField. Time moves on only when a
 * test steps frames of 1/60 s, so waits are exact frame counts. The harness sets the shared
 * GamePrefs.Store and GameEvents.Sink and reads GeneralControl.Instance, so two harnesses must not
 * be in use side by side.
 */
using System.Numerics;
using Stackfire.Game.Content;
using Stackfire.Game.Flow;
using Stackfire.Game.Merge;
using Stackfire.Game.Save;
using Stackfire.Game.UI;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Tweens;

namespace Stackfire.Game.Tests.Merge;

/// <summary>The merge section in a real level scene: the save rebuilt, throws, merges, records, special cubes.</summary>
public class MergeFieldTests
{
    /// <summary>
    /// A cube's position is its centre, so a resting cube sits half its edge above the board.
    /// Starting positions add 0.01 to this where the pair should drop into place rather than begin
    /// pressed into the board.
    /// </summary>
    private static float RestY(int level) => MergeSideBuilder.BoardTop + CubeTemplates.LevelSize(level) / 2f;

    /// <summary>
    /// The frame between press and release lets the game see the finger down in one frame and up in
    /// the next. The second frame handles the release, so a throw is already printed when this
    /// returns.
    /// </summary>
    private static void Tap(MergeHarness h, Vector2 at)
    {
        h.Finger.Press(at);
        h.Frame();
        h.Finger.Release();
        h.Frame();
    }

    /// <summary>
    /// A point on the field side, clear of the rainbow button, where a touch aims and its release
    /// throws. It is taken from the screen size, so it holds for other resolutions.
    /// </summary>
    private static Vector2 FieldTouch(MergeHarness h) => new(h.Engine.Input.ScreenWidth * 0.5f, h.Engine.Input.ScreenHeight * 0.25f);

    [Fact]
    public void First_start_stacks_five_level_one_cubes_on_an_empty_field()
    {
        // Nothing is written to the store, which makes this a first start.
        using var h = new MergeHarness();
        h.Frames(2);
        var c = h.Control;
        Assert.Equal(SectionType.MergeSection, c.sectionType);
        Assert.Equal(5, c.cubeListStacked.Count);
        Assert.All(c.cubeListStacked, cube => Assert.Equal(1, cube.level));
        Assert.Empty(c.cubeListInMergeField);
        // With no cube on the field there is no highest level to follow, so both kinds of draw
        // must fall back to 1, even at the full ratio of 1.
        Assert.Equal(1, c.GetRandomCubeLevel(false, 0.7f));
        Assert.Equal(1, c.GetRandomCubeLevel(true, 1f));
        // The first stacked cube waits at the spawn point, and the section was announced once.
        Assert.Same(c.cubeListStacked[0].GameObject, c.currentCubeObj);
        Assert.True(c.currentCubeObj!.ActiveSelf);
        Assert.Single(h.EventsNamed("section"));
        Assert.Empty(h.Errors);
    }

    /// <summary>
    /// The placed cube is the only one on the field and so sets the highest level; stacked cubes
    /// are not in that list. A highest level of 25 at ratio 1 gives 18, while 12 at ratio 0 gives
    /// 3, and a highest level of 3 must still give at least 1.
    /// </summary>
    [Theory]
    [InlineData(10, true, 0.5f, 4)]
    [InlineData(25, true, 1f, 18)]
    [InlineData(12, true, 0f, 3)]
    [InlineData(3, true, 0f, 1)]
    public void Track_cube_level_follows_the_highest_field_cube(int highest, bool certain, float ratio, int expected)
    {
        using var h = new MergeHarness();
        h.Frame();
        h.PlaceOnField(highest, new Vector3(0f, RestY(highest), 9f));
        Assert.Equal(expected, h.Control.GetRandomCubeLevel(certain, ratio));
    }

    [Theory]
    [InlineData(50f)]
    [InlineData(-100f)]   // to the left limit
    [InlineData(160f)]    // past the right limit: clamped
    public void Sliding_moves_the_spawn_point_and_a_throw_settles_on_the_field(float slide)
    {
        using var h = new MergeHarness();
        h.Frames(2);
        var c = h.Control;
        float x0 = c.cubeSpawnPoint!.Position.X;
        var start = FieldTouch(h);
        h.Finger.Press(start);
        h.Frame();
        // The slide is spread over ten frames, as a real drag would be: for 50 the finger stands
        // at 5, 10 and so on up to 50. It stays down afterwards, so the aim can be checked before
        // the throw.
        for (int i = 1; i <= 10; i++)
        {
            h.Finger.MoveTo(start + new Vector2(slide * i / 10f, 0f));
            h.Frame();
        }
        Assert.True(c.goLine!.ActiveSelf);
        // The finger's travel is divided by 540, multiplied by AimGain and added to the starting
        // X. A slide of 50 thus moves the aim by about 0.093 times AimGain. Math.Clamp throws when
        // its lower bound exceeds the upper one, so cubeLimitPoint2 has to be the left limit and
        // cubeLimitPoint1 the right.
        float aimed = Math.Clamp(x0 + slide / 540f * GeneralControl.AimGain, c.cubeLimitPoint2!.Position.X, c.cubeLimitPoint1!.Position.X);
        Assert.Equal(aimed, c.cubeSpawnPoint.Position.X, 3);
        var cube = c.CurrentCube!;
        // The waiting cube must follow the spawn point, or it would be thrown from somewhere other
        // than where the player aimed. The 3 is a count of decimals, not a tolerance.
        Assert.Equal(c.cubeSpawnPoint.Position.X, cube.Transform.Position.X, 3);

        h.Finger.Release();
        h.Frame();
        Assert.Equal(["throw level=1 kind=NormalCube"], h.EventsNamed("throw"));
        Assert.False(c.goLine.ActiveSelf);
        Assert.Contains(cube, c.cubeListInMergeField);
        // Five cubes were stacked at the start, and a throw takes its cube off the stack at once.
        Assert.Equal(4, c.cubeListStacked.Count);

        // Stopped by the far wall, it comes to rest on the board within two seconds.
        h.Seconds(2f);
        var p = cube.Transform.Position;
        var v = cube.Body!.Velocity;
        Assert.InRange(p.Z, 4f, 14f);
        Assert.InRange(p.X, aimed - 1f, aimed + 1f);
        // Being a float, the last argument is a tolerance: the cube may lie 0.03 off its resting
        // height.
        Assert.Equal(RestY(1), p.Y, 0.03f);
        Assert.True(v.Length() < 0.2f, $"still moving at {v}");
        // The next cube waited at the spawn point 0.3 s after the throw.
        Assert.Same(c.cubeListStacked[0].GameObject, c.currentCubeObj);
    }

    [Fact]
    public void Two_level_three_cubes_merge_into_one_level_four_at_their_midpoint()
    {
        float y = RestY(3) + 0.01f;
        var a = new Vector3(-0.51f, y, 7f);
        var b = new Vector3(0.51f, y, 7.2f);
        using var h = new MergeHarness(SavedProgress.Field([1], (3, a), (3, b)));
        var c = h.Control;
        Cube? made = null;
        Vector3 madeAt = default, mid = default;
        h.Frame();
        // The list is copied because the merge changes it. Both cubes must still be there after
        // the first frame, or there would be no pair left to take a midpoint from.
        var olds = c.cubeListInMergeField.ToArray();
        Assert.Equal(2, olds.Length);
        // A merged-away cube may already stand in as the new one: take the pair's midpoint from the frame
        // before; resting, they move far less than the tolerance in one step.
        var before = mid;
        // The spy runs while the merge is being announced, when the new cube is already last in
        // the list. Reading its position after the frame would be too late, since a fresh merge
        // hops away from where it was made.
        GameEventsSpy(h, line =>
        {
            if (!line.Contains(" merge ", StringComparison.Ordinal)) return;
            made = c.cubeListInMergeField[^1];
            madeAt = made.Transform.Position;
            mid = before;
        });
        for (int i = 0; i < 10; i++)
        {
            // Taken before the step and no longer once a merge is seen, so it holds the pair's
            // last place before they merged: about X 0 and Z 7.1 here.
            if (made is null) before = (olds[0].Transform.Position + olds[1].Transform.Position) / 2f;
            h.Frame();
        }

        Assert.Equal(["merge to=4 combo=1"], h.EventsNamed("merge"));
        Assert.NotNull(made);
        Assert.Equal(4, made!.level);
        Assert.True(Vector3.Distance(mid, madeAt) < 0.01f, $"made at {madeAt}, midpoint {mid}");
        Assert.Equal([made], c.cubeListInMergeField);
        // One of the old cubes may have come back as the new one; any other must be off the field
        // or destroyed.
        Assert.All(olds, o => Assert.True(o == made || h.MergedAway(o)));
        // Level 4 is no record: the highest opened level starts at 4.
        Assert.Empty(h.EventsNamed("record"));
        Assert.False(c.canOpenNewCubePanel);
    }

    [Fact]
    public void A_fresh_merge_hops_onto_a_partner_of_its_level_and_merges_again_as_a_combo()
    {
        float y1 = RestY(1) + 0.01f;
        var partner = new Vector3(2f, RestY(2), 8f);   // 4.3 units from where the pair merges
        using var h = new MergeHarness(SavedProgress.Field([1], (2, partner), (1, new Vector3(-1.995f, y1, 6f)), (1, new Vector3(-1.005f, y1, 6f))));
        h.Seconds(0.5f);
        // The partner stands at X 2 and the pair merges near X -1.5, so the bound of 1.5 tells
        // them apart. Single also fails if the pair is still unmerged after half a second.
        var hopping = h.Control.cubeListInMergeField.Single(x => x.Transform.Position.X < 1.5f);
        Assert.True(hopping.Transform.Position.Y > RestY(2) + 1f, "the new cube is in the air");
        Assert.True(hopping.hasMergeableCubeNearby);
        h.Seconds(1f);
        // The second merge counts as combo 2 because the hopping cube brings its own combo index
        // of 1 into it.
        Assert.Equal(["merge to=2 combo=1", "merge to=3 combo=2"], h.EventsNamed("merge"));
        var three = h.Control.cubeListInMergeField.Single();
        Assert.Equal(2, three.mergeComboIndex);
        // Its chain is over four seconds after it was made.
        h.Seconds(4.1f);
        Assert.Equal(0, three.mergeComboIndex);
    }

    [Fact]
    public void A_cube_that_merged_away_comes_back_as_a_fresh_copy_of_the_new_level()
    {
        float y = RestY(3) + 0.01f;
        using var h = new MergeHarness(SavedProgress.Field([1], (3, new Vector3(-0.51f, y, 7f)), (3, new Vector3(0.51f, y, 7.2f))));
        var c = h.Control;
        h.Frame();
        var olds = c.cubeListInMergeField.ToArray();
        // A level-one cube far from the pair can merge with neither level 3 nor level 4. It is
        // there to be the other half of the ignored collision pair.
        var wall = h.PlaceOnField(1, new Vector3(-4f, RestY(1), 12f));
        // What an earlier life leaves behind: its own material, an ignored pair, a long tween, a spent hit pulse.
        foreach (var o in olds)
        {
            o.DropCube(DropPlaceType.MergeField, null, o.Transform.Position);
            o.GetComponent<Platform.Rendering.MeshRenderer>()!.Material.OutlineColor = Platform.Mathematics.Color.White;   // as a cube that lay on a field
            Physics.IgnoreCollision(o.BoxCollider!, wall.BoxCollider!);
            // A tween of 60 s would still be running at the end of the test, so finding none later
            // shows it was stopped when the cube was reused.
            o.Transform.DOMove(o.Transform.Position + Vector3.UnitY * 30f, 60f);
            o.canMakeHitEffect = false;
        }
        Cube? made = null;
        // The ??= keeps the cube of the first merge, and the loop below stops on it, so the checks
        // see the cube in the frame it was made.
        GameEventsSpy(h, line => { if (line.Contains(" merge ", StringComparison.Ordinal)) made ??= c.cubeListInMergeField[^1]; });
        for (int i = 0; i < 10 && made is null; i++) h.Frame();

        Assert.NotNull(made);
        Assert.Contains(made, olds);   // not made anew
        // The list starts at level 1, so index 3 holds the level-4 template.
        var template = c.cubePrefabList[3];
        Assert.Equal(4, made!.level);
        Assert.Equal(template.GameObject.Name + "(Clone)", made.GameObject.Name);
        Assert.Equal(template.Transform.LocalScale, made.Transform.LocalScale);
        var renderer = made.GetComponent<Platform.Rendering.MeshRenderer>()!;
        Assert.False(renderer.HasOwnMaterial);
        Assert.Same(template.GetComponent<Platform.Rendering.MeshRenderer>()!.SharedMaterial, renderer.SharedMaterial);
        Assert.Equal(CubeTexts.Text(4), made.GetComponent<Platform.Rendering.FaceLabel>()!.Text);
        Assert.False(Physics.GetIgnoreCollision(made.BoxCollider!, wall.BoxCollider!));
        Assert.False(h.Engine.Tweens.IsTweening(made.Transform));
        Assert.True(made.canMakeHitEffect && made.isMergeable && made.isNewMergedCube);
        Assert.Equal(1, made.mergeComboIndex);
        // And it starts as a fresh merge does: it hops, then pulses.
        h.Frames(3);
        // Three frames are enough for the hop to show as upward speed; the pulse comes later and
        // is looked for in the scale 0.3 s on.
        Assert.True(made.Body!.Velocity.Y > 5f, $"velocity {made.Body.Velocity}");
        h.Seconds(0.3f);
        Assert.True(made.Transform.LocalScale.X > template.Transform.LocalScale.X + 0.1f, $"scale {made.Transform.LocalScale}");
        Assert.Empty(h.Errors);
    }

    /// <summary>
    /// Takes the place of the sink the harness installed, so it must be called after the harness is
    /// built. It still adds the line to Events, without which EventsNamed would find nothing from
    /// then on. The spy runs inside the game's own call and gets the full line, time included,
    /// which is why callers look for " merge " with its spaces.
    /// </summary>
    private static void GameEventsSpy(MergeHarness h, Action<string> spy) =>
        Core.GameEvents.Sink = line => { h.Events.Add(line); spy(line); };

    [Fact]
    public void A_record_opens_the_new_cube_panel_two_and_a_quarter_seconds_after_the_latest_record()
    {
        using var h = new MergeHarness();
        h.Frames(2);
        var c = h.Control;
        var panel = h.Canvas.newCubePanel!.GameObject;
        // Places one cube, so a merge needs two calls. At Z 6 and 9 the two stand too far apart to
        // touch, and only the direct call to Merge joins them.
        Cube Pair(int level, float z) => h.PlaceOnField(level, new Vector3(-2f, RestY(level), z));

        c.Merge(Pair(4, 6f), Pair(4, 9f), 4);
        Assert.Equal(["record level=5"], h.EventsNamed("record"));
        Assert.Equal(5, c.highestOpenedCubeLevel);
        h.Seconds(1f);
        c.Merge(Pair(5, 6f), Pair(5, 9f), 5);     // a second record restarts the count-down
        Assert.Equal(6, c.highestOpenedCubeLevel);
        // By now 3.2 s have passed since the first record but 2.2 s since the second, so a closed
        // panel proves that the count-down was restarted. The next 0.1 s takes it past 2.25 s.
        h.Seconds(2.2f);
        Assert.False(panel.ActiveSelf);
        h.Seconds(0.1f);
        Assert.True(panel.ActiveSelf);
        Assert.False(c.canOpenNewCubePanel);
        // The panel shows the latest record: level 6, whose text is 64.
        Assert.Equal("64", h.Canvas.newCubePanel.cubeObj1!.GetComponentsInChildren<Platform.UI.TextLabel>()[0].Text);
    }

    /// <summary>
    /// The step depends on the merged level: 0.75 at level 11, but 0.25 at levels 5 and 3. The
    /// value reaches a new whole number in the first case (2 to 3) and in the last (0 to 1), yet
    /// only the first allows the panel.
    /// </summary>
    [Theory]
    [InlineData(2.75f, 11, 3.5f, true)]
    [InlineData(1.25f, 5, 1.5f, false)]
    [InlineData(0.75f, 3, 1.0f, false)]
    public void A_record_moves_the_smallest_level_and_may_allow_its_panel(float before, int mergedLevel, float after, bool allowed)
    {
        using var h = new MergeHarness();
        h.Frames(2);
        var c = h.Control;
        // Makes the merged cube, one level higher, a record. Without it the case of level 3 would
        // make a 4, which the starting highest level of 4 already covers.
        c.highestOpenedCubeLevel = mergedLevel;
        c.minCanOpenCubeLevel2 = before;
        var a = h.PlaceOnField(mergedLevel, new Vector3(-2f, RestY(mergedLevel), 6f));
        var b = h.PlaceOnField(mergedLevel, new Vector3(2f, RestY(mergedLevel), 9f));
        c.Merge(a, b, mergedLevel);
        Assert.Equal(before, c.lastMinCanOpenCubeLevel);
        Assert.Equal(after, c.minCanOpenCubeLevel2, 4);
        Assert.Equal(allowed, c.canOpenMinCanOpenedCubeLevelPanel);
    }

    [Fact]
    public void SetSmallestCube_raises_the_cubes_below_the_smallest_level()
    {
        using var h = new MergeHarness();
        h.Frames(2);
        var c = h.Control;
        var one = h.PlaceOnField(1, new Vector3(-3f, RestY(1), 5f));
        var two = h.PlaceOnField(2, new Vector3(0f, RestY(2), 8f));
        var three = h.PlaceOnField(3, new Vector3(3f, RestY(3), 11f));
        h.Frame();
        // The whole part counts: 2.75 makes 2 the smallest level, so the level-one cube becomes a
        // 2 and the level-three cube stays as it is.
        c.minCanOpenCubeLevel2 = 2.75f;
        c.SetSmallestCube();
        h.Frame();

        Assert.Equal([2, 2, 3], c.cubeListInMergeField.Select(x => x.level).Order().ToArray());
        Assert.True(h.MergedAway(one));
        Assert.True(h.MergedAway(two));           // a fresh level-2 cube takes its place
        Assert.False(three.IsDestroyed);
        Assert.Contains(three, c.cubeListInMergeField);
        // The replacements must stand where the old cubes stood. Sorting by X makes the check
        // independent of the order in which they were added.
        var where = c.cubeListInMergeField.Where(x => x != three).Select(x => x.Transform.Position.X).Order().ToArray();
        Assert.Equal(-3f, where[0], 1);
        Assert.Equal(0f, where[1], 1);
    }

    [Fact]
    public void The_explosion_throws_cubes_up_by_their_distance_and_destroys_only_the_bomb()
    {
        using var h = new MergeHarness();
        h.Frames(2);
        var c = h.Control;
        var bomb = h.PlaceOnField(c.bombCubePrefab!, new Vector3(-2f, RestY(1), 7f));
        var near = h.PlaceOnField(7, new Vector3(-0.945f, RestY(1), 7f));   // just touching the bomb
        var far = h.PlaceOnField(9, new Vector3(3f, RestY(1), 7f));
        // Lets the overlapping pair be pushed apart first, since the expected speeds rest on the
        // distances measured next. Levels 7 and 9 differ and a bomb does not merge, so the three
        // stay separate.
        h.Frames(20);
        float nearD = Vector3.Distance(near.Transform.Position, bomb.Transform.Position);
        float farD = Vector3.Distance(far.Transform.Position, bomb.Transform.Position);
        Assert.InRange(nearD, 0.95f, 1.1f);   // placed overlapping, pushed a little apart
        Assert.Equal(5f, farD, 1);

        bomb.Explode();
        // Stops at the first frame that shows the lift, so that gravity has had little time to
        // slow the cubes. The limit of three frames keeps a failed explosion from looping forever.
        for (int i = 0; i < 3 && near.Body!.Velocity.Y < 5f; i++) h.Frame();

        var vNear = near.Body!.Velocity;
        var vFar = far.Body!.Velocity;
        float gStep = 9.81f * h.Engine.Time.FixedDeltaTime;
        Assert.Equal(30f - gStep, vNear.Y, 0);
        // The upward speed falls with distance, less one physics step of gravity. At 5 units it is
        // 22 + (1 - 5/5) * 10 = 22; the near cube, about 1 unit away, gets 22 + 0.8 * 10 = 30.
        // With 0 decimals both sides are rounded to whole numbers before they are compared.
        Assert.Equal(22f + (1f - farD / 5f) * 10f - gStep, vFar.Y, 0);
        // The sideways push does not weaken with distance: both cubes get 8 along X.
        Assert.Equal(8f, vNear.X, 0);
        Assert.Equal(8f, vFar.X, 0);
        Assert.InRange(vNear.Z, -2.1f, 8.1f);
        Assert.True(bomb.IsDestroyed);
        Assert.False(near.IsDestroyed || far.IsDestroyed);
        Assert.DoesNotContain(bomb, c.cubeListInMergeField);
    }

    [Fact]
    public void A_thrown_bomb_goes_off_after_its_two_second_fuse()
    {
        using var h = new MergeHarness(store => store.SetInt("bombCubeCount", 1));
        h.Frames(2);
        var c = h.Control;
        Assert.Single(c.cubeListBomb);
        c.GetBombCube();
        var bomb = c.CurrentCube!;
        Assert.True(bomb.isBombCube);
        Tap(h, FieldTouch(h));
        Assert.Equal(["throw level=0 kind=BombCube"], h.EventsNamed("throw"));
        Assert.Empty(c.cubeListBomb);
        Assert.Equal(5, c.cubeListStacked.Count);   // a special cube does not count against the stack
        // The tap ends in the frame of the throw, so the two waits check the bomb at 1.9 s and 2.1
        // s, on either side of the fuse.
        h.Seconds(1.9f);
        Assert.False(bomb.IsDestroyed);
        h.Seconds(0.2f);
        Assert.True(bomb.IsDestroyed);
        Assert.DoesNotContain(bomb, c.cubeListInMergeField);
    }

    [Fact]
    public void A_rainbow_cube_merges_with_a_level_five_cube_but_not_with_a_bomb()
    {
        float y = RestY(5) + 0.01f;
        float five = CubeTemplates.LevelSize(5);
        using var h = new MergeHarness();
        h.Frames(2);
        var c = h.Control;
        // Side by side, just overlapping.
        var rainbow = h.PlaceOnField(c.rainbowCubePrefab!, new Vector3(-0.495f, y, 5f));
        // Puts its left face at X -0.005 whatever the size of level 5, so that it reaches into the
        // rainbow cube.
        var fiveCube = h.PlaceOnField(5, new Vector3(five / 2f - 0.005f, y, 5f));
        // The second pair lies 5 units further along Z, to keep the two trials apart.
        var rainbow2 = h.PlaceOnField(c.rainbowCubePrefab!, new Vector3(-0.495f, y, 10f));
        var bomb = h.PlaceOnField(c.bombCubePrefab!, new Vector3(0.495f, y, 10f));
        h.Frames(10);

        Assert.Equal(["merge to=6 combo=1"], h.EventsNamed("merge"));
        // The rainbow cube must be destroyed, while the level-five cube may have come back as the
        // new level 6; passing 6 to MergedAway accepts that.
        Assert.True(rainbow.IsDestroyed && h.MergedAway(fiveCube, 6));
        Assert.Contains(c.cubeListInMergeField, x => x.level == 6);
        Assert.False(rainbow2.IsDestroyed || bomb.IsDestroyed);
        Assert.Contains(rainbow2, c.cubeListInMergeField);
        Assert.Contains(bomb, c.cubeListInMergeField);
    }

    [Fact]
    public void Cubes_of_the_highest_level_never_merge()
    {
        int top = CubeTexts.LevelCount;
        float y = RestY(top) + 0.01f;
        // The centres end up 0.02 closer than one edge length, so the cubes really do touch and a
        // gap cannot be the reason they stay unmerged.
        float half = CubeTemplates.LevelSize(top) / 2f - 0.01f;
        using var h = new MergeHarness(SavedProgress.Field([1], (top, new Vector3(-half, y, 7f)), (top, new Vector3(half, y, 7f))));
        h.Frames(30);
        Assert.Empty(h.EventsNamed("merge"));
        Assert.Equal([top, top], h.Control.cubeListInMergeField.Select(x => x.level).ToArray());
        Assert.All(h.Control.cubeListInMergeField, x => Assert.False(x.IsDestroyed));
    }

    [Fact]
    public void A_touch_that_begins_on_the_rainbow_button_does_not_aim_or_throw()
    {
        using var h = new MergeHarness(store => store.SetInt("rainbowCubeCount", 1));
        h.Frames(2);
        var c = h.Control;
        var waiting = c.currentCubeObj;
        float x0 = c.cubeSpawnPoint!.Position.X;
        var button = h.Canvas.rainbowCubeButton!;
        var onButton = button.GetComponent<Platform.UI.RectTransform>()!.ScreenRect.Center;

        // Press on the button, slide off across the screen, let go.
        h.Finger.Press(onButton);
        h.Frame();
        for (int i = 1; i <= 8; i++)
        {
            // The finger leaves the button and travels 200 across the screen, far enough to move
            // the aim if the touch were taken for one.
            h.Finger.MoveTo(onButton + new Vector2(25f * i, -40f));
            h.Frame();
        }
        h.Finger.Release();
        // Half a second of waiting also catches a throw that comes late.
        h.Frames(30);
        Assert.Empty(h.EventsNamed("throw"));
        Assert.Equal(x0, c.cubeSpawnPoint.Position.X);
        Assert.Same(waiting, c.currentCubeObj);
        Assert.False(c.goLine!.ActiveSelf);

        // A tap on the button swaps in the rainbow cube; the stacked cube waits its turn.
        Tap(h, onButton);
        Assert.Empty(h.EventsNamed("throw"));
        Assert.True(c.CurrentCube!.isRainbowCube);
        // The stacked cube is hidden but keeps its place in the stack, so it can return once the
        // rainbow cube is thrown.
        Assert.False(waiting!.ActiveSelf);
        Tap(h, FieldTouch(h));
        Assert.Equal(["throw level=0 kind=RainbowCube"], h.EventsNamed("throw"));
        Assert.Empty(c.cubeListRainbow);
        Assert.Equal(5, c.cubeListStacked.Count);
        h.Seconds(0.4f);
        Assert.Same(waiting, c.currentCubeObj);
    }

    [Fact]
    public void Quick_taps_that_go_down_and_up_between_two_frames_press_buttons_and_throw()
    {
        using var h = new MergeHarness(store => store.SetInt("rainbowCubeCount", 1));
        h.Frames(2);
        var c = h.Control;
        var waiting = c.currentCubeObj;
        var onButton = h.Canvas.rainbowCubeButton!.GetComponent<Platform.UI.RectTransform>()!.ScreenRect.Center;

        // Press and release both fall before the next frame, so no frame sees the finger held
        // down. The single frame that follows has to handle the whole tap.
        h.Finger.QuickTap(onButton);
        h.Frame();
        Assert.True(c.CurrentCube!.isRainbowCube);
        Assert.Empty(h.EventsNamed("throw"));

        h.Finger.QuickTap(FieldTouch(h));
        h.Frame();
        Assert.Equal(["throw level=0 kind=RainbowCube"], h.EventsNamed("throw"));
        h.Seconds(0.4f);
        Assert.Same(waiting, c.currentCubeObj);
    }

    [Fact]
    public void Throwing_the_last_cube_starts_the_upgrade_section_and_a_restart_restores_the_same_field()
    {
        var saved = SavedProgress.Field([1, 2], (3, new Vector3(-3f, RestY(3), 6f)), (6, new Vector3(3f, RestY(6), 9f)));
        using var h = new MergeHarness(saved);
        h.Frames(2);
        var c = h.Control;
        Tap(h, FieldTouch(h));
        // The next cube reaches the spawn point 0.3 s after a throw; tapping earlier would find
        // nothing to throw.
        h.Seconds(0.5f);
        Tap(h, FieldTouch(h));
        float thrown = h.Engine.Time.Time;
        Assert.Equal(2, h.EventsNamed("throw").Count);
        Assert.Empty(c.cubeListStacked);

        // The section must change between 1.05 s and 1.15 s after the last throw, that is 63 to 69
        // frames.
        h.Seconds(1.05f);
        Assert.Equal(SectionType.MergeSection, c.sectionType);
        h.Seconds(0.1f);
        Assert.Equal(SectionType.UpgradeSection, c.sectionType);

        // The field is stored 0.55 s into the upgrade section; from then on nothing merges.
        string? before = h.Store.GetString("cubeInMergeFieldPositionArray", "");
        // Waits for the stored positions to change from those of the starting save, for at most
        // 120 frames. Levels and places are read right after that frame, so they match what was
        // stored.
        int guard = 0;
        while (h.Store.GetString("cubeInMergeFieldPositionArray", "") == before && guard++ < 120) h.Frame();
        var levels = c.cubeListInMergeField.Select(x => x.level).ToArray();
        var places = c.cubeListInMergeField.Select(x => x.Transform.Position).ToArray();
        // Two cubes from the save and two thrown: all levels differ, so none have merged.
        Assert.Equal(4, levels.Length);
        Assert.All(c.cubeListInMergeField, x => Assert.False(x.isMergeable));

        // The same store is kept, so the reloaded level starts from what was just saved. The
        // variable c still refers to the old controller, and the new one has to be fetched again.
        h.Restart();
        h.Frame();
        var again = GeneralControl.Instance!;
        Assert.NotSame(c, again);
        Assert.Equal(SectionType.UpgradeSection, again.sectionType);
        Assert.Equal(levels, again.cubeListInMergeField.Select(x => x.level).ToArray());
        for (int i = 0; i < places.Length; i++)
            Assert.True(Vector3.Distance(places[i], again.cubeListInMergeField[i].Transform.Position) < 0.05f,
                $"cube {i} at {again.cubeListInMergeField[i].Transform.Position}, saved at {places[i]}");
        Assert.Empty(again.cubeListStacked);
    }
}
