/*
 * Prices one upgrade kind and sells it. Start, a click and a money change lead to Refresh, which
 * asks DataManager for the cost, writes the label and lights or dims the button. BuyUpgrade
 * charges the cost that the last Refresh stored. The click list lives in the current GameContext,
 * so a click on one button refreshes the others too.
 */
using Stackfire.Game.Core;
using Stackfire.Game.Flow;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.UI;

namespace Stackfire.Game.Save;

/// <summary>Buys one level of a paid upgrade with the player's money.</summary>
public sealed class UpgradeButton : Behaviour
{
    public static event Action? onClickButton { add => GameContext.Current.UpgradeClicked += value; remove => GameContext.Current.UpgradeClicked -= value; }

    public UpgradeType upgradeType;
    public TextLabel? costText;
    public Button? upgradeButton;
    public Button? rewardedButton;
    public int cost;

    /// <summary>
    /// Empties the shared click list, so handlers belong in Start: one added before a later
    /// button's Awake is lost.
    /// </summary>
    protected override void Awake() => GameContext.Current.UpgradeClicked = null;

    protected override void Start()
    {
        Refresh();
        onClickButton += Refresh;
        GameManager.onUpdateMoney += Refresh;
        if (rewardedButton is not null)
        {
            rewardedButton.OnClick.AddListener(() => DataManager.Instance?.AddRewardedLevel(upgradeType));
            rewardedButton.OnClick.AddListener(Refresh);
        }
    }

    protected override void OnDestroy()
    {
        onClickButton -= Refresh;
        GameManager.onUpdateMoney -= Refresh;
    }

    public void Refresh()
    {
        if (IsDestroyed) return;
        cost = DataManager.Instance?.GetCost(upgradeType) ?? 0;
        if (costText is not null) costText.Text = AbbrevationUtility.AbbreviateNumber(cost);
        SetButtonActive(UpgradeRules.CanAfford(GameManager.Instance?.allMoney ?? 0f, cost));
    }

    private void SetButtonActive(bool active)
    {
        if (upgradeButton is null) return;
        upgradeButton.Interactable = active;
        float alpha = UpgradeRules.ButtonAlpha(active);
        // Hidden graphics are dimmed too, so they look right when shown later.
        foreach (var g in upgradeButton.GameObject.GetComponentsInChildren<Graphic>(includeInactive: true))
            if (!g.CompareTag("rewardedButton")) g.Alpha = alpha;
    }

    /// <summary>The buy button's click: buys when affordable, and always saves.</summary>
    public void BuyUpgrade()
    {
        var data = DataManager.Instance;
        var game = GameManager.Instance;
        if (data is not null && game is not null && UpgradeRules.CanAfford(game.allMoney, cost))
        {
            data.AddLevel(upgradeType);
            game.UpdateMoney(-cost);
        }
        data?.Save();
        // Raised after the level and money have changed, so Refresh shows the price of the next
        // level.
        GameContext.Current.UpgradeClicked?.Invoke();
    }
}
