using Stackfire.Platform.Scenes;
using Stackfire.Platform.UI;

namespace Stackfire.Game.UI;

/// <summary>The references of one popup; each popup uses the subset it needs.</summary>
public sealed class Panel : Behaviour
{
    public Button? getRewardButton, noThanksbutton;
    public GameObject? rewardContent;
    public Image? cubeObj1, cubeObj2;
    public TextLabel? infoText, greetingText;
    public TextLabel? newGunPanelFireRateText1, newGunPanelFireRateText2, newGunPanelDamageText1, newGunPanelDamageText2,
        newGunPanelFireRangeText1, newGunPanelFireRangeText2;
    public Image? newGunIcon;
}
