using System.Globalization;

namespace Stackfire.Game.Save;

/// <summary>
/// What a shop item shows for its flags. A null entry means the object is left as it is.
/// </summary>
public readonly record struct ShopItemLook(
    bool ShowOpenedItem,
    bool ShowClosedItem,
    bool? ShowMoneyText,
    bool? ShowOwnedText,
    bool? ShowEquippedText,
    bool? OutlineEnabled)
{
    public static ShopItemLook For(bool isOpened, bool isPurchased, bool isEquipped)
    {
        if (!isOpened) return new ShopItemLook(false, true, null, null, null, null);
        if (!isPurchased) return new ShopItemLook(true, false, true, null, null, null);
        return new ShopItemLook(true, false, false, !isEquipped, isEquipped, isEquipped);
    }

    /// <summary>"POWER 1.5X": the factor in its shortest exact decimal form.</summary>
    public static string PowerText(float powerPropertyFactor) =>
        "POWER " + powerPropertyFactor.ToString(CultureInfo.InvariantCulture) + "X";
}
