/*
 * Covers the way from cubes on the three upgrade fields to the gun in hand. Cube levels give the
 * gun's properties and an opening number; the last gun in the list whose threshold that number
 * reaches is spawned. A gun level higher than any reached before also opens the new gun panel
 * after a wait, and that highest level is saved. Put and TakeBack change the fields, and the tests
 * then let time pass for the gun swap and the panel.
 */
using Stackfire.Game.Content;
using Stackfire.Game.Guns;
using Stackfire.Game.UI;

namespace Stackfire.Game.Tests.Guns;

/// <summary>The fields' cube levels set the gun's properties and pick the gun; a new gun level opens its panel.</summary>
public class GunProgressionTests
{
    /// <summary>
    /// The rows fit a start value plus a step times (level / 13)²: at level 13 the fire rate is
    /// 0.85 + 7.5 = 8.35, at 26 it is 0.85 + 30 = 30.85. Level 34 would give about 52 and is held
    /// at the limit of 50.
    /// </summary>
    [Theory]
    [InlineData(0, 0.85f, 1f, 20f)]
    [InlineData(5, 1.9594675f, 2.1094675f, 21.849112f)]
    [InlineData(13, 8.35f, 8.5f, 32.5f)]
    [InlineData(26, 30.85f, 31f, 70f)]
    [InlineData(34, 50f, 50f, 85f)]
    public void The_property_table_holds_bit_for_bit_in_single_precision(int level, float fireRate, float damage, float fireRange)
    {
        var (r, d, g) = GunManager.PropertiesFor(level, level, level);
        // Compares bits, so a change in the order of the float arithmetic that shifts the last
        // digit fails too.
        Assert.Equal(BitConverter.SingleToInt32Bits(fireRate), BitConverter.SingleToInt32Bits(GunLimits.FireRate(r)));
        Assert.Equal(BitConverter.SingleToInt32Bits(damage), BitConverter.SingleToInt32Bits(GunLimits.Damage(d)));
        Assert.Equal(BitConverter.SingleToInt32Bits(fireRange), BitConverter.SingleToInt32Bits(GunLimits.FireRange(g)));
    }

    /// <summary>
    /// The result is cut to a whole number: (1 + 1 + 1) × 4 / 5 = 2.4 gives 2, and 3 × 1000 × 4 / 5
    /// gives 2400. An empty field counts as level 0.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 2)]
    [InlineData(10, 10, 10, 2400)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(25, 25, 25, 37500)]
    public void The_gun_opening_number_is_four_fifths_of_the_summed_cubes(int lr, int ld, int lg, int expected) =>
        Assert.Equal(expected, GunManager.OpeningNumber(lr, ld, lg));

    [Fact]
    public void The_gun_list_rises_and_its_last_gun_wants_cubes_near_level_25_on_every_field()
    {
        var guns = GunTemplates.Create();
        Assert.True(guns.Count >= 8);
        Assert.Equal(Enumerable.Range(1, guns.Count), guns.Select(g => g.level));
        // A threshold of 0 means the first gun qualifies even with empty fields, so there is
        // always a gun to choose.
        Assert.Equal(0f, guns[0].openingLevel);
        for (int i = 1; i < guns.Count; i++) Assert.True(guns[i].openingLevel > guns[i - 1].openingLevel);
        float last = GunManager.Threshold(guns[^1].openingLevel);
        // Cubes of 25 on every field give 37500 and cubes of 24 give 33177, so the last threshold
        // must lie above 33177 and no higher than 37500.
        Assert.True(GunManager.OpeningNumber(25, 25, 25) >= last);
        Assert.True(GunManager.OpeningNumber(24, 24, 24) < last);
        Assert.All(guns, g => Assert.InRange(g.additionGunPackObjects.Count, 2, 4));
        // Each pack has one plain part that it replaces, so the two lists must be equally long.
        Assert.All(guns, g => Assert.Equal(g.additionGunPackObjects.Count, g.removedGunObjects.Count));
    }

    [Fact]
    public void The_last_qualifying_gun_of_the_list_wins()
    {
        using var h = new UpgradeHarness(2, 2, 1);
        var gm = h.Guns;
        // Two guns that open at the same number: the later one in the list is chosen.
        var list = GunTemplates.Create().Take(3).ToList();
        list[1].openingLevel = 2f;
        list[2].openingLevel = 2f;
        // The list must be in place before the first Put, since that is when the gun is chosen.
        gm.gunPrefabs = list;
        h.Put(h.CubeOf(2), gm.fireRateUpgradeField!);
        h.Put(h.CubeOf(2), gm.damageUpgradeField!);   // 8 + 8 → T = 12 ≥ 2³
        Assert.Same(list[2], gm.willSpawnGun);
        Assert.Same(list[2], gm.nextGun);   // the last entry is its own next
        // The choice is made at once, but the new gun needs some time to take the old one's place.
        h.Level.Seconds(1f);
        Assert.Equal(3, gm.currentGun!.level);
    }

    [Fact]
    public void Going_down_replaces_the_gun_without_a_panel_and_coming_back_opens_none()
    {
        using var h = new UpgradeHarness(3, 3, 1);
        var gm = h.Guns;
        var panel = h.Level.Canvas.newGunPanel!.GameObject;
        var a = h.CubeOf(3);
        h.Put(a, gm.fireRateUpgradeField!);
        h.Put(h.CubeOf(3), gm.damageUpgradeField!);   // 27 + 27 → T = 43 ≥ 27: the second gun
        // One second is enough for the swap but not for the panel, which waits 1.5 s; the next
        // second brings it up.
        h.Level.Seconds(1f);
        Assert.Equal(2, gm.currentGun!.level);
        Assert.Equal(2, gm.highestOpenedGunLevel);
        h.Level.Seconds(1f);
        Assert.True(panel.ActiveSelf);
        Assert.Equal("LEVEL 2 GUN", h.Level.Canvas.newGunPanel!.infoText!.Text);
        h.Level.Canvas.newGunPanel.getRewardButton!.OnClick.Invoke();
        h.Level.Seconds(0.5f);
        Assert.False(panel.ActiveSelf);

        h.TakeBack(a);   // 27 → T = 21: back to the first gun
        // Longer than the panel's wait, so a panel opened by mistake would be on screen by now.
        h.Level.Seconds(2.5f);
        Assert.Equal(1, gm.currentGun!.level);
        Assert.False(panel.ActiveSelf);
        // The fire rate field is empty again, which gives the level 0 value of the property table.
        Assert.Equal(0.85f, gm.currentGun.fireRate);

        h.Put(a, gm.fireRateUpgradeField!);   // the second gun again: no second panel
        h.Level.Seconds(2.5f);
        Assert.Equal(2, gm.currentGun!.level);
        Assert.False(panel.ActiveSelf);
        // One line for each swap; the gun the level starts with writes none.
        Assert.Equal(["gun level=2", "gun level=1", "gun level=2"], h.Level.EventsNamed("gun"));
        // A replaced gun must be gone, or two guns would hang under the manager.
        Assert.Single(gm.GetComponentsInChildren<Gun>());
        Assert.Empty(h.Level.Errors);
    }

    [Fact]
    public void The_highest_gun_reached_is_saved_and_opens_no_panel_in_the_next_level()
    {
        using var h = new UpgradeHarness(3, 3, 1);
        var gm = h.Guns;
        h.Put(h.CubeOf(3), gm.fireRateUpgradeField!);
        h.Put(h.CubeOf(3), gm.damageUpgradeField!);
        h.Level.Seconds(2f);
        Stackfire.Game.Save.DataManager.Instance!.Save();
        // The default of 1 differs from the expected 2, so a value that was never saved cannot
        // pass.
        Assert.Equal(2, h.Level.Store.GetInt("highestOpenedGunLevel", 1));

        h.Level.Restart();
        h.Level.Seconds(1.5f);
        // Restart builds a new manager, so the old reference is stale and the fields and cubes
        // must be fetched again.
        var again = h.Guns;
        Assert.NotSame(gm, again);
        Assert.Equal(2, again.highestOpenedGunLevel);
        Assert.Equal(1, again.currentGun!.level);   // every level starts with the first gun
        h.Put(h.CubeOf(3), again.fireRateUpgradeField!);
        h.Put(h.CubeOf(3), again.damageUpgradeField!);
        h.Level.Seconds(2.5f);
        Assert.Equal(2, again.currentGun!.level);
        // The saved level is already 2, so reaching the second gun again is nothing new.
        Assert.False(h.Level.Canvas.newGunPanel!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_field_changed_while_the_panel_waits_still_shows_the_gun_reached()
    {
        using var h = new UpgradeHarness(3, 3, 1);
        var gm = h.Guns;
        var a = h.CubeOf(3);
        h.Put(a, gm.fireRateUpgradeField!);
        h.Put(h.CubeOf(3), gm.damageUpgradeField!);
        h.Level.Seconds(0.5f);
        h.TakeBack(a);   // back to the first gun inside the panel's 1.5 s
        h.Level.Seconds(2f);
        var panel = h.Level.Canvas.newGunPanel!;
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Equal("LEVEL 2 GUN", panel.infoText!.Text);
        // The panel compares the gun reached with the one before it in the list. It must not read
        // currentGun, which is the first gun again by now.
        Assert.Equal("+" + gm.gunPrefabs[1].damageBoostValue, panel.newGunPanelDamageText2!.Text);
        Assert.Equal("+" + gm.gunPrefabs[0].damageBoostValue, panel.newGunPanelDamageText1!.Text);
        Assert.Equal(1, gm.currentGun!.level);
        Assert.Empty(h.Level.Errors);
    }

    [Fact]
    public void Packs_open_at_their_points_part_by_part()
    {
        // Pack k of n opens at (k + 1) / (n + 1), so three packs open at a quarter, a half and
        // three quarters, and none waits for a full bar.
        Assert.Equal([0.25f, 0.5f, 0.75f], Enumerable.Range(0, 3).Select(k => Gun.OpeningPoint(k, 3)));
        using var h = new UpgradeHarness(1);
        var gun = h.Guns.currentGun!;
        var three = GunTemplates.Create()[2];   // three packs
        var g = Platform.Scenes.EngineObject.Instantiate(three, gun.Transform.Position, gun.Transform.Rotation);
        h.Level.Frame();
        // A point counts as reached when the value equals it: 0.5 opens packs 0 and 1 and leaves
        // pack 2, at 0.75, shut.
        g.CheckGunAdditionOpening(0.5f);
        // A pack grows part by part, 0.25 s apart.
        Assert.True(g.additionGunPackObjects[1].Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.False(g.additionGunPackObjects[1].Transform.GetChild(1).GameObject.ActiveSelf);
        h.Level.Seconds(1f);
        bool Shown(int pack) => g.additionGunPackObjects[pack].Transform.Children.All(c => c.GameObject.ActiveSelf);
        Assert.True(Shown(0));
        Assert.True(Shown(1));
        Assert.DoesNotContain(g.additionGunPackObjects[2].Transform.Children, c => c.GameObject.ActiveSelf);
        Assert.False(g.removedGunObjects[0].ActiveSelf);   // the plain muzzle gives way to pack 0

        // Going down to 0.25 keeps pack 0, whose point is exactly reached. No frame runs before
        // the check, as closing, unlike opening, is not spread over time.
        g.CheckGunAdditionOpening(0.25f);
        Assert.DoesNotContain(g.additionGunPackObjects[1].Transform.Children, c => c.GameObject.ActiveSelf);   // hidden at once
        Assert.True(Shown(0));

        // The bar's markers stand at the points.
        var signs = CanvasWorldManager.Instance!.gunLevelSlider!.Transform.Find(Gun.PointSignsName)!;
        Assert.Equal(3, signs.Children.Count(c => c.GameObject.ActiveSelf));
    }
}
