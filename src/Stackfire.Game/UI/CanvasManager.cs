/*
 * Holds the screen's panels, labels, buttons and images for other code to reach through Instance,
 * and has no interface logic of its own. Awake registers the object in GameContext and OnDestroy
 * withdraws it.
 */
using Stackfire.Game.Core;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.UI;

namespace Stackfire.Game.UI;

/// <summary>References of the screen interface, wired by the level scene.</summary>
public sealed class CanvasManager : Behaviour
{
    public static CanvasManager? Instance { get => GameContext.Find<CanvasManager>(); private set => GameContext.Set(value); }

    /// <summary>
    /// Each reference here may be null when the scene leaves it unwired, so check before use.
    /// </summary>
    public Panel? newCubePanel, doubleGunOfferPanel, capacityOfferPanel, minCanOpenCubePanel, newGunPanel, infiniteCubeBoostPanel;
    public GameObject? fadePanel, successPanelContent, infiniteCubeBoostActivePanelObj, infiniteCubeBoostActivePanelTimerObj,
        noInternetConnectionPanelObj, rateUsPanelObj, rateUsPanelStarsObj, rateusPanelThanksPanelObj, rateUsPanelRatePanelObj;
    public TextLabel? cubeCountText, rainbowCountText, bombCubeCountText, infiniteCubeBoostActivePanelTimerText, infiniteCubeBoostActivePanelReadyText;
    public Button? startRunButton, rainbowCubeButton, bombCubeButton, doubleGunSideButton, capacitySideButton, infiniteCubeBoostSideButton,
        successPanelGetRewardButton, successPanelNoThanksButton;
    public Image? transitionBlackPanel, rainbowButtonCubeIcon, bombButtonCubeIcon;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // Clears the entry only if it is still this object, so a successor already registered
        // stays.
        if (Instance == this) Instance = null;
    }
}
