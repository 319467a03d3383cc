/*
 * Runs the merge scene frame by frame to check two animations of the interface. In the first, a
 * money gain is stored and shown at once, then the label drops back to the old sum and climbs
 * while pooled coins fly to the icon. In the second, a tile is held at zero size until its panel
 * has opened, then grows past its normal size and settles. Both read the scene through singletons,
 * which is why two frames run before they are used.
 */
using System.Numerics;
using Stackfire.Game.Flow;
using Stackfire.Game.Tests.Merge;
using Stackfire.Game.UI;

namespace Stackfire.Game.Tests.UI;

/// <summary>Money coming in: coins fly to the counter and it ticks up; the new-cube tile bounces in.</summary>
public class CoinCounterTests
{
    [Fact]
    public void Money_gained_sends_coins_to_the_counter_which_ticks_up_as_they_arrive()
    {
        using var h = new MergeHarness(store => store.SetFloat("allMoney", 100f));
        h.Frames(2);
        var gm = GameManager.Instance!;
        var counter = CoinCounter.Instance!;
        var text = gm.allMoneyText!;
        var icon = counter.icon!.ScreenRect.Center;

        counter.FlyFrom(new Vector3(0f, 1f, 8f));
        gm.UpdateMoney(250f);
        Assert.Equal("350", text.Text);   // the sum itself is there at once
        h.Frame();
        Assert.InRange(counter.CoinsInFlight, 3, CoinCounter.PoolSize);
        Assert.Equal("100", text.Text);   // the counter shows the old sum until the coins arrive

        var seen = new List<float>();
        float closest = float.MaxValue;
        for (int i = 0; i < 75; i++)
        {
            h.Frame();
            seen.Add(counter.Shown);
            closest = MathF.Min(closest, Vector2.Distance(icon, FlyingCoinNearestTo(icon)));
        }
        Assert.True(closest < 30f, $"no coin came within {closest:0} px of the counter");
        Assert.Equal(0, counter.CoinsInFlight);
        Assert.Equal("350", text.Text);
        Assert.Contains(seen, v => v > 100f && v < 350f);              // it ticked through the values between
        // Comparing with a sorted copy allows equal neighbours: the counter may stand still
        // between coins but must not drop.
        Assert.Equal(seen.Order().ToList(), seen);                      // and never went down

        // Spending shows at once, with no coins.
        gm.UpdateMoney(-50f);
        h.Frame();
        Assert.Equal("300", text.Text);
        Assert.Equal(0, counter.CoinsInFlight);
    }


    private static Vector2 FlyingCoinNearestTo(Vector2 point)
    {
        // The distance from this start value overflows to infinity, so the first coin found
        // replaces it. With no coin in the scene the caller's minimum stays as it was.
        var best = new Vector2(float.MaxValue);
        foreach (var coin in Platform.Scenes.GameObject.Find("Canvas")!.GetComponentsInChildren<Platform.UI.Image>())
        {
            if (coin.GameObject.Name != "FlyingCoin") continue;
            var p = new Vector2(coin.Transform.Position.X, coin.Transform.Position.Y);
            if (Vector2.Distance(p, point) < Vector2.Distance(best, point)) best = p;
        }
        return best;
    }

    [Fact]
    public void The_new_cube_tile_waits_for_its_panel_then_bounces_in_past_its_size_and_settles()
    {
        using var h = new MergeHarness();
        h.Frames(2);
        var panel = h.Canvas.newCubePanel!;
        var tile = panel.cubeObj1!.Transform;
        // Read before the panel opens, because opening sets the scale to zero; read later, it
        // would make the ratio below a division by zero.
        var rest = tile.LocalScale;
        UIManager.Instance!.OpenNewCubeUIObj("64", Platform.Mathematics.Color.White, 6);
        Assert.Equal(Vector3.Zero, tile.LocalScale);
        float biggest = 0f;
        for (int i = 0; i < 60; i++)
        {
            h.Frame();
            biggest = MathF.Max(biggest, tile.LocalScale.X / rest.X);
            if (i < 12) Assert.Equal(0f, tile.LocalScale.X);   // the panel opens first
        }
        // The peak must pass the normal size by 5 to 20 percent, which a plain growth to full size
        // would not do.
        Assert.InRange(biggest, 1.05f, 1.2f);
        Assert.Equal(rest, tile.LocalScale);
    }
}
