/*
 * Checks the pure rules behind upgrades, short number texts and shop items as tables of inputs and
 * expected results, with no game or store running. Prices, grants and affordability come from
 * UpgradeRules, the texts from AbbrevationUtility, and the visible parts of a shop item from
 * ShopItemLook. The tables are the contract, so a changed formula shows up as a failing row.
 */
using Stackfire.Game.Save;

namespace Stackfire.Game.Tests.Save;

public sealed class EconomyTests
{
    /// <summary>
    /// Prices grow with the square of the level: the mergeMan rows fit 40 + 25 * n * (n - 1), which
    /// gives 340 at level 4 and 2290 at level 10. A type outside the enum costs 0.
    /// </summary>
    [Theory]
    [InlineData(UpgradeType.addMan, 1, 9)]
    [InlineData(UpgradeType.addMan, 2, 19)]
    [InlineData(UpgradeType.addMan, 3, 38)]
    [InlineData(UpgradeType.addMan, 4, 67)]
    [InlineData(UpgradeType.addMan, 10, 441)]
    [InlineData(UpgradeType.mergeMan, 1, 40)]
    [InlineData(UpgradeType.mergeMan, 2, 90)]
    [InlineData(UpgradeType.mergeMan, 3, 190)]
    [InlineData(UpgradeType.mergeMan, 4, 340)]
    [InlineData(UpgradeType.mergeMan, 10, 2290)]
    [InlineData(UpgradeType.income, 1, 28)]
    [InlineData(UpgradeType.income, 2, 84)]
    [InlineData(UpgradeType.income, 3, 196)]
    [InlineData(UpgradeType.income, 4, 364)]
    [InlineData(UpgradeType.income, 10, 2548)]
    [InlineData((UpgradeType)7, 4, 0)]
    public void Price_of_the_next_level(UpgradeType type, int level, int price) =>
        Assert.Equal(price, UpgradeRules.GetCost(type, level));

    [Theory]
    [InlineData(UpgradeType.addMan)]
    [InlineData(UpgradeType.mergeMan)]
    [InlineData(UpgradeType.income)]
    public void Prices_of_unreachable_levels_stay_positive(UpgradeType type)
    {
        // Free rewarded levels have no ceiling; a wrapped price would let a purchase pay the player.
        Assert.Equal(int.MaxValue, UpgradeRules.GetCost(type, 1_000_000));
        // By the same pattern mergeMan at 20,000 comes to about 10 billion, beyond an int, so the
        // result must be capped before it can wrap to a negative price.
        Assert.True(UpgradeRules.GetCost(type, 20_000) > 0);
    }

    [Fact]
    public void A_rewarded_add_man_grant_moves_the_price_three_levels_on()
    {
        int level = 1;
        // The grant adds 3, so level 1 becomes 4 and costs 67, as in the price table. Income has
        // no rewarded step and yields the default value, though it can be bought.
        level += UpgradeRules.Rewarded(UpgradeType.addMan).AddHumanIndex;
        Assert.Equal(67, UpgradeRules.GetCost(UpgradeType.addMan, level));
        Assert.Equal(default, UpgradeRules.Rewarded(UpgradeType.income));
        Assert.Equal(new UpgradeStep(0, 0, 0.1f, 1), UpgradeRules.Bought(UpgradeType.income));
    }

    [Theory]
    [InlineData(9f, 9, true)]   // exactly the price is enough
    [InlineData(8.99f, 9, false)]
    public void Buying_needs_the_money_to_reach_the_price(float money, int cost, bool canBuy)
    {
        Assert.Equal(canBuy, UpgradeRules.CanAfford(money, cost));
        // The button is drawn fully opaque when the price can be met and at 0.6 when not.
        Assert.Equal(canBuy ? 1f : 0.6f, UpgradeRules.ButtonAlpha(canBuy));
    }

    /// <summary>
    /// Below 1000 there is no suffix, and whole numbers have no decimal. The suffix is picked
    /// before rounding, so 999999 reads 1000.0K and not 1.0M, and a negative number that rounds to
    /// zero loses its sign.
    /// </summary>
    [Theory]
    [InlineData(999f, "999")]
    [InlineData(12.5f, "12.5")]
    [InlineData(999.5f, "999.5")]
    [InlineData(-0f, "0")]         // zero, even negative zero, shows no sign
    [InlineData(-7f, "-7")]
    [InlineData(-0.04f, "0.0")]
    [InlineData(0.25f, "0.3")]        // half away from zero, not to even
    [InlineData(1000f, "1.0K")]
    [InlineData(1250f, "1.3K")]
    [InlineData(1050f, "1.1K")]       // 1.05 is 1.0499... in binary; rounded on its 7 digits
    [InlineData(999999f, "1000.0K")]
    [InlineData(1234567f, "1.2M")]
    [InlineData(2500000000f, "2.5B")]
    [InlineData(2147483647f, "2.1B")]
    [InlineData(-2000f, "-2.0K")]
    [InlineData(-1250f, "-1.3K")]
    public void Numbers_are_shown_short(float number, string text) =>
        Assert.Equal(text, AbbrevationUtility.AbbreviateNumber(number));

    /// <summary>
    /// The flags are weighed in order: a closed item ignores purchased and equipped, and an
    /// unpurchased one ignores equipped. Null marks a part for which the look gives no value.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, true, null, null, null, null)]
    [InlineData(false, true, true, false, true, null, null, null, null)]
    [InlineData(true, false, false, true, false, true, null, null, null)]
    [InlineData(true, true, false, true, false, false, true, false, false)]
    [InlineData(true, true, true, true, false, false, false, true, true)]
    public void Shop_item_shows_what_its_flags_say(
        bool opened, bool purchased, bool equipped,
        bool openedItem, bool closedItem, bool? moneyText, bool? ownedText, bool? equippedText, bool? outline)
    {
        Assert.Equal(
            new ShopItemLook(openedItem, closedItem, moneyText, ownedText, equippedText, outline),
            ShopItemLook.For(opened, purchased, equipped));
    }

    /// <summary>
    /// A whole factor is written without decimals, and a fraction uses a point.
    /// </summary>
    [Theory]
    [InlineData(1.5f, "POWER 1.5X")]
    [InlineData(2f, "POWER 2X")]
    [InlineData(0.1f, "POWER 0.1X")]
    public void Shop_item_power_text(float factor, string text) =>
        Assert.Equal(text, ShopItemLook.PowerText(factor));
}
