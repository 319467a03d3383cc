/*
 * Shows one shop item. Start fills in the price and power labels once, then UpdateItem turns the
 * three flags into a ShopItemLook and applies it to the linked objects, skipping those that are
 * null. The flags are plain fields, so call UpdateItem after changing one.
 */
using System.Globalization;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.UI;

namespace Stackfire.Game.Save;

/// <summary>A display-only shop item: a price, a power factor and its owned/equipped look.</summary>
public sealed class ShopItem : Behaviour
{
    public int price;
    public float powerPropertyFactor = 1f;
    public bool isOpened, isPurchased, isEquipped;
    public GameObject? openedItem, closedItem, moneyTextObj, ownedTextObj, equippedTextObj;
    public TextLabel? moneyText, powerPropertyText;
    public Renderer? outline;

    protected override void Start()
    {
        if (moneyText is not null) moneyText.Text = AbbrevationUtility.AbbreviateNumber(price);
        if (powerPropertyText is not null)
            powerPropertyText.Text = "POWER " + powerPropertyFactor.ToString(CultureInfo.InvariantCulture) + "X";
        UpdateItem();
    }

    public void UpdateItem()
    {
        var look = ShopItemLook.For(isOpened, isPurchased, isEquipped);
        openedItem?.SetActive(look.ShowOpenedItem);
        closedItem?.SetActive(look.ShowClosedItem);
        // A null entry skips the call: with isOpened false, the three texts and the outline keep
        // the state they had before.
        if (look.ShowMoneyText is bool m) moneyTextObj?.SetActive(m);
        if (look.ShowOwnedText is bool o) ownedTextObj?.SetActive(o);
        if (look.ShowEquippedText is bool e) equippedTextObj?.SetActive(e);
        if (look.OutlineEnabled is bool ol && outline is not null) outline.DrawOutline = ol;
    }
}
