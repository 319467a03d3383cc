/*
 * Builds a level whose track is only a finish line and checks the row of reward places and chests
 * behind it. The harness gives access to the row (Final), the moving player (Run) and the cube
 * stacks (Control). Game time moves only when a test steps frames or seconds, so the tests set
 * values, step, and then read objects, event lines or the preference store. Preferences that must
 * shape the row go in through a callback when the harness is made.
 */
using System.Numerics;
using Stackfire.Game.Content;
using Stackfire.Game.Final;
using Stackfire.Game.Flow;
using Stackfire.Game.Save;
using Stackfire.Game.Boot;
using Stackfire.Game.Core;
using Stackfire.Game.Tests.Track;
using Stackfire.Tests;

namespace Stackfire.Game.Tests.Final;

/// <summary>The final row in a level: how it is built, the chests, the end of the run and what is stored.</summary>
public class FinalSectionTests
{
    private static readonly TrackObjectData Finish = new() { Kind = TrackKind.FinishLine, Z = 20f };

    [Fact]
    public void The_row_is_built_once_with_23_places_the_chests_between_and_a_filling_that_places_at_least_its_cubes()
    {
        using var h = new TrackHarness(Finish);
        var f = h.Final;
        Assert.True(f.hasSpawnedFinalObtacles);
        Assert.Equal(23, f.finalMultipleObjects.Length);
        // Three obstacles for each of the 23 places, in order: place k, counted from 1, owns
        // indices 3(k − 1) to 3(k − 1) + 2. Other tests rely on this when they take the first six
        // for places 1 and 2.
        Assert.Equal(69, f.finalObtacles.Length);
        Assert.Equal([3, 4, 6, 8, 10, 12, 14, 16, 18, 20, 23], f.spawnedChestlist.Select(c => c.openLevel));
        // Without chests place k stands at 8 + (k − 1) × 13.25; each chest before it moves it 36.75 on.
        Assert.Equal(8f + 13.25f, f.finalMultipleObjects[1].Transform.LocalPosition.Z, 0.01f);
        // Place 3 has one chest before it: 8 + 26.5 + 36.75 = 71.25. Place 2 is at 21.25 and the
        // chest 25 behind it at 46.25, which is midway between the two.
        Assert.Equal(8f + 2 * 13.25f + 36.75f, f.finalMultipleObjects[2].Transform.LocalPosition.Z, 0.01f);
        Assert.Equal(8f + 22 * 13.25f + 11 * 36.75f, f.finalMultipleObjects[22].Transform.LocalPosition.Z, 0.01f);
        Assert.Equal(f.finalMultipleObjects[1].Transform.LocalPosition.Z + 25f, f.spawnedChestlist[0].Transform.LocalPosition.Z, 0.01f);
        Assert.Equal(Enumerable.Range(1, 23), f.finalMultipleObjects.Select(o => o.rewardCubeLevel));
        Assert.All(f.finalObtacles, o => Assert.True(o.isFinalObs));
        Assert.Equal(4.25f, f.finalObtacles[0].GetComponent<Stackfire.Platform.Physics.BoxCollider>()!.Size.X);
        Assert.Equal(FinalValues.BaseValue(0, 12), f.finalObtacles[12].value);
        // The filling: every box counted, every cube placed, only in the first 3m + 3 obstacles.
        int m = FinalValues.FillBase(0, h.Control.highestOpenedCubeLevel);
        // These count what is still to be placed, so zero means that nothing was left over.
        Assert.Equal(0, f.boxFinalVersionWillSpawnBoxCount);
        Assert.Equal(0, f.boxFinalVersionWillSpawnCubeCount);
        int filled = f.finalObtacles.Count(o => o.hasCube);
        Assert.InRange(filled, 3, 3 * m + 3);
        Assert.All(f.finalObtacles.Skip(3 * m + 3), o => Assert.False(o.hasCube));
        f.BuildRow();
        Assert.Equal(23, f.finalMultipleObjects.Length);
        Assert.Equal(11, f.spawnedChestlist.Count);
    }

    [Fact]
    public void Firing_into_the_final_row_and_a_chest_allocates_nothing_once_warm()
    {
        using var h = new TrackHarness(Finish);
        var f = h.Final;
        h.Go();
        // Steps until the player is past the finish line at 20 and the final section is active;
        // the limit of 600 frames ends the loop if the player gets stuck.
        for (int i = 0; i < 600 && h.Run.Transform.Position.Z < 21f; i++) h.Level.Frame();
        h.Run.canMove = false;
        // Too strong to break: the row and the chest only take hits.
        foreach (var o in f.finalObtacles) o.SetValue(1e6f);
        // The first six obstacles are the two places before the first chest. Without their
        // colliders the bullets reach the chest.
        foreach (var o in f.finalObtacles.Take(6))
            if (o.GetComponent<Stackfire.Platform.Physics.BoxCollider>() is { } box) box.Enabled = false;
        f.spawnedChestlist[0].SetValue(1e6f);
        h.Run.Transform.Position = h.Run.Transform.Position with { Z = f.spawnedChestlist[0].Transform.Position.Z - 8f };
        // Warm-up: whatever is created on first use has to exist before the measurement.
        h.Level.Seconds(3f);
        // Event lines are strings and would be counted as allocations, so the sink goes before
        // measuring.
        GameEvents.Sink = null;
        // Shows that bullets really hit the chest; without hits, zero allocation would prove
        // nothing.
        Assert.True(f.spawnedChestlist[0].value < 1e6f);
        Assert.Equal(0, ThreadAllocation.Of(() => h.Level.Frames(60)));
    }

    [Fact]
    public void A_bullet_that_hits_a_chest_damages_it_and_flies_on_to_the_place_behind()
    {
        using var h = new TrackHarness(Finish);
        var f = h.Final;
        var chest = f.spawnedChestlist[0];
        chest.SetValue(1000f);
        // openLevel counts from 1, so index openLevel − 1 is the place directly behind the chest:
        // place 3 at index 2 for the first chest.
        var behind = f.finalMultipleObjects[chest.openLevel - 1].childList[1].GetComponent<Game.Track.Obstacle>()!;
        behind.SetValue(1000f);
        var pool = h.Control.objectPooler!;
        var go = pool.GetPooledObject()!;
        go.SetActive(true);
        go.Transform.Position = chest.Transform.Position + new Vector3(0f, 1f, -5f);
        go.GetComponent<Game.Guns.Bullet>()!.Go(new Vector3(0f, 0f, Game.Guns.Gun.Speed), 7f, 60f, null);
        h.Level.Seconds(0.3f);
        // 1000 − 7 = 993: one hit only, although the bullet spends time inside the chest. The
        // obstacle behind later loses the same 7, so passing through costs the bullet no damage.
        Assert.Equal(993f, chest.value);
        Assert.True(go.ActiveSelf);   // through the chest, still flying
        Assert.True(go.Transform.Position.Z > chest.Transform.Position.Z + 2f);
        h.Level.Seconds(0.7f);
        Assert.Equal(993f, behind.value);
        Assert.False(go.ActiveSelf);   // the obstacle behind took it
        Assert.Empty(h.Level.Errors);
    }

    [Fact]
    public void Chests_opened_in_earlier_levels_are_not_placed_again()
    {
        // The count has to be stored before the level is built, because the row is laid out while
        // the harness is being made.
        using var h = new TrackHarness(s => s.SetInt("openedChestCount", 3), Finish);
        // Three openings take the schedule's first three entries: two place-holders and the chest at place 3.
        Assert.Equal([4, 6, 8, 10, 12, 14, 16, 18, 20, 23], h.Final.spawnedChestlist.Select(c => c.openLevel));
    }

    [Fact]
    public void A_chests_cubes_are_made_with_the_level_hidden_so_a_hit_in_the_run_makes_nothing_new()
    {
        using var h = new TrackHarness(Finish);
        var chest = h.Final.spawnedChestlist[0];
        Assert.Equal(5, chest.allGifts.Count);
        Assert.All(chest.allGifts, c => Assert.False(c.GameObject.ActiveSelf));
        // A copy is needed: allGifts is the chest's own list, and comparing it with itself later
        // would hide any change.
        var gifts = chest.allGifts.ToArray();
        chest.OnHitChest(1f);
        h.Level.Seconds(0.1f);
        Assert.Equal(gifts, chest.allGifts);   // the same cubes, none made at the hit
    }

    [Fact]
    public void A_shot_chest_halts_the_run_throws_its_five_cubes_to_a_row_and_stacks_them_by_kind()
    {
        using var h = new TrackHarness(Finish);
        h.Silence();
        var f = h.Final;
        var chest = f.spawnedChestlist[0];   // three numbered cubes, a rainbow and a bomb
        // The stacks may already hold cubes, so the later checks compare against these counts.
        int normal = h.Control.cubeListStacked.Count, rainbow = h.Control.cubeListRainbow.Count, bomb = h.Control.cubeListBomb.Count;
        // The damage is far above the chest's value, so this one call starts the opening. The
        // collider is off and the run is halted before any frame has passed.
        chest.OnHitChest(1e6f);
        Assert.Equal(5, chest.allGifts.Count);
        Assert.False(chest.boxCollider!.Enabled);
        Assert.False(h.Run.canMove);
        // Body slides 0.25 s, the lid opens 1.9 s, the cubes leave 0.4 s apart and land in 0.75 s.
        h.Level.Seconds(0.25f + 1.9f);
        var lid = chest.GetComponent<ChestLid>()!;
        Assert.True(lid.progress >= 1f);
        // Swung up and back over its hinge: the lid's middle is now above and behind the hinge.
        var hinge = lid.lid!.Position;
        var middle = lid.lid.GetChild(0).Position;
        Assert.True(middle.Y > hinge.Y + 0.5f && middle.Z > hinge.Z, $"{hinge} {middle}");
        // The fifth cube leaves 1.6 s after the first and lands 0.75 s later, at 2.35 s, so 2.6 s
        // leaves room for all five.
        h.Level.Seconds(5 * 0.4f + 0.6f);
        float chestZ = chest.chestObj!.Transform.Position.Z;
        // Five cubes 3 apart and centred on x = 0, in list order. Rounding removes the small error
        // left by the movement.
        Assert.Equal(new[] { -6f, -3f, 0f, 3f, 6f }, chest.allGifts.Select(c => MathF.Round(c.Transform.Position.X, 2)));
        Assert.All(chest.allGifts, c => Assert.Equal(chestZ - 7f, c.Transform.Position.Z, 0.01f));
        Assert.True(h.Level.Engine.Render.MainCamera is not null);
        h.Level.Seconds(2.2f + 0.35f + 0.6f);
        Assert.Equal(normal + 3, h.Control.cubeListStacked.Count);
        Assert.Equal(rainbow + 1, h.Control.cubeListRainbow.Count);
        Assert.Equal(bomb + 1, h.Control.cubeListBomb.Count);
        Assert.True(chest.IsDestroyed);
        // The run goes on only once the cubes are stacked and the chest is gone.
        Assert.True(h.Run.canMove);
        Assert.Equal(1, f.openedChestCount);
        Assert.True(f.hasReceivedPlatformChest);
        Assert.Contains(h.Level.Events, e => e.EndsWith("chest value=0 opened=True", StringComparison.Ordinal));
        // The count is raised in memory on the row; the store is read only after this Save.
        DataManager.Instance!.Save();
        Assert.Equal(1, h.Level.Store.GetInt("openedChestCount", 0));
    }

    [Fact]
    public void Running_into_a_closed_chest_ends_the_run_there_with_the_chest_shut_and_uncounted()
    {
        using var h = new TrackHarness(Finish);
        var f = h.Final;
        var chest = f.spawnedChestlist[0];
        // The two places before the chest are shot away; the run then reaches the chest still shut.
        foreach (var o in f.finalObtacles.Take(6)) o.OnHitObstacle(1e6f);
        h.Go();
        h.Silence();
        // Stops as soon as the level ends, or after 1200 frames if it never does, in which case
        // the next assert fails.
        for (int i = 0; i < 60 * 20 && !GameManager.Instance!.levelEnd; i++) h.Level.Frame();
        Assert.True(GameManager.Instance!.levelEnd);
        Assert.False(chest.IsDestroyed);
        Assert.False(chest.isOpening);
        Assert.Equal(0, f.openedChestCount);
        Assert.Equal(0, h.Level.Store.GetInt("openedChestCount", 0));
        Assert.Single(h.Level.Events, e => e.Contains(" level-won ", StringComparison.Ordinal));
        Assert.True(h.Level.Events.Exists(e => e.Contains("chest value=", StringComparison.Ordinal) && e.EndsWith("opened=False", StringComparison.Ordinal)), string.Join("\n", h.Level.Events.Where(e => !e.Contains(" shot "))));
        // The reward of the last broken place (the second) reached the stack.
        Assert.Equal(5, f.lastBrokenIndex);
        Assert.Contains(h.Level.Events, e => e.EndsWith("stack kind=NormalCube level=2", StringComparison.Ordinal));
        Assert.Contains(h.Level.Events, e => e.EndsWith("level-won level=1 reward=2", StringComparison.Ordinal));
    }

    [Fact]
    public void At_the_finish_line_the_chests_take_the_mean_of_their_neighbours()
    {
        using var h = new TrackHarness(Finish);
        var f = h.Final;
        // A strong row of guns: V lies above the fourth place, so the row follows it.
        foreach (var g in h.Run.guns) { g.fireRate = 20f; g.damage = 10f; }
        // The row has to be valued again after the guns change, since its values follow their fire
        // rate and damage.
        f.SetFinalObtaclesValues();
        var values = f.ObjectValues();
        Assert.Equal(FinalValues.LimitValue(20f, 10f, 2), values[FinalValues.LimitLevel(0, h.Control.highestOpenedCubeLevel)]);
        // The values are indexed by place from 0 while openLevel counts from 1. The chest before
        // place 3 takes the mean of values[1] and values[2], the places on either side of it.
        foreach (var chest in f.spawnedChestlist)
            Assert.Equal((values[chest.openLevel - 2] + values[chest.openLevel - 1]) / 2f, chest.value);
        Assert.True(f.finalBestRewardParticleObj!.ActiveSelf);
    }

    [Fact]
    public void The_best_reward_raises_the_tier_up_to_2_and_there_it_stays_and_the_default_layout_saves_a_stored_tier_back_unchanged()
    {
        using var h = new TrackHarness(s => s.SetInt("finalBestRewardReceivedCount", 2), Finish);
        var f = h.Final;
        Assert.False(f.isPlatformVersion);
        Assert.Equal(2, f.finalBestRewardReceivedCount);
        DataManager.Instance!.Save();
        Assert.Equal(2, h.Level.Store.GetInt("finalBestRewardReceivedCount", 0));
        // Set by hand to show that taking the best reward clears it even when the tier is already
        // at its top.
        f.hasReceivedPlatformChest = true;
        f.GetFinalBestReward();
        Assert.Equal(2, f.finalBestRewardReceivedCount);
        Assert.False(f.hasReceivedPlatformChest);
        Assert.Equal(20, f.rewardLevel);
        // From 0, two calls bring the tier to 2 and the third leaves it there.
        f.finalBestRewardReceivedCount = 0;
        f.GetFinalBestReward();
        f.GetFinalBestReward();
        Assert.Equal(2, f.finalBestRewardReceivedCount);
        f.GetFinalBestReward();
        Assert.Equal(2, f.finalBestRewardReceivedCount);
    }
}
