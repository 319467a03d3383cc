using System.Numerics;
using Stackfire.Game.Boot;
using Stackfire.Game.Flow;
using Stackfire.Game.UI;
using Stackfire.Platform.Input;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Services;
using Stackfire.Platform.UI;
using Stackfire.Game.Core;

namespace Stackfire.Autoplay;

// The built-in player's answers to popups, and when it stops.
public sealed partial class Autoplayer
{
    private float panelWait;
    private float wonTime = -1f;
    private float bootTime;

    /// <summary>Quit once the first level has been won and its panel seen (the default for automated runs).</summary>
    public bool QuitAtLevelEnd { get; set; } = true;

    /// <summary>How often the player takes an offer's video rather than declining it (drawn per popup, seeded).</summary>
    public float TakeOfferChance { get; set; } = 0.5f;

    // The popup being answered, and what the player decided for it when it came up.
    private GameObject? answering;
    private bool wantsVideo, askedVideo, starPressed;
    private int starChoice;

    partial void PlayPanels(InputState state)
    {
        float dt = engine.Time.DeltaTime;
        if (GeneralControl.Instance is null)
        {
            // Still booting: a boot held up by the no-internet panel would never end an automated run.
            bootTime += dt;
            if (QuitAtLevelEnd && bootTime > 30f)
            {
                GameEvents.Emit(GameEventNames.AutoplayStopped, ("reason", "no-connection"));
                App.Services.Quit();
            }
            return;
        }
        bootTime = 0f;
        var cm = CanvasManager.Instance;
        // A video playing in the window holds the whole game, this player too, until it has ended.
        var game = GameManager.Instance;
        if (game is { levelEnd: true })
        {
            if (wonTime < 0f) wonTime = 0f;
            // The finger that steered the run comes off the screen.
            if (finger.IsDown) finger.Release();
            wonTime += dt;
            if (QuitAtLevelEnd && wonTime > 3.5f) { App.Services.Quit(); return; }
            if (cm is null) return;
            // The rating prompt comes first: it lies over the success panel.
            if (IsShown(cm.rateUsPanelObj)) { AnswerRating(cm, dt); return; }
            // Read (and decided on) whether or not the run goes on, so a replay draws as the recorded run did.
            if (game.successPanel is { ActiveInHierarchy: true } success)
                AnswerOffer(success, cm.successPanelGetRewardButton, cm.successPanelNoThanksButton, dt, mayTap: !QuitAtLevelEnd);
            return;
        }
        if (cm is null) return;
        // The topmost popup first: the newest one lies over the others, and the buttons of those under it wait. A
        // record's offer can come up in the upgrade, and the new gun of the first drop over it.
        var notice = IsShown(cm.minCanOpenCubePanel?.getRewardButton) ? cm.minCanOpenCubePanel
            : IsShown(cm.newGunPanel?.getRewardButton) ? cm.newGunPanel : null;
        var offer = NextOffer(cm);
        if (offer is not null && (notice is null || Above(offer.GameObject, notice.GameObject)))
        {
            AnswerOffer(offer.GameObject, offer.getRewardButton, offer.noThanksbutton, dt);
            return;
        }
        Forget();
        // A person reads a popup for a moment before answering it.
        if (notice is not null)
        {
            panelWait += dt;
            if (panelWait < 0.8f) return;
            panelWait = 0f;
            TapIfShown(notice.getRewardButton);
        }
        else panelWait = 0f;
    }

    /// <summary>True while one of the offers' popups is up (the run waits for them before its first touch).</summary>
    private static bool OfferShown() => CanvasManager.Instance is { } cm && NextOffer(cm) is not null;

    // The topmost open offer: the capacity popup lies over the double-gun one, both built after the record popup.
    private static Panel? NextOffer(CanvasManager cm)
    {
        if (IsOpen(cm.capacityOfferPanel)) return cm.capacityOfferPanel;
        if (IsOpen(cm.doubleGunOfferPanel)) return cm.doubleGunOfferPanel;
        if (IsOpen(cm.infiniteCubeBoostPanel)) return cm.infiniteCubeBoostPanel;
        if (IsOpen(cm.newCubePanel)) return cm.newCubePanel;
        return null;
    }

    private static bool IsOpen(Panel? p) => p is not null && p.GameObject.ActiveInHierarchy;

    // Popups are siblings under the canvas: the later one is drawn over the earlier.
    private static bool Above(GameObject a, GameObject b) =>
        a.Transform.Parent != b.Transform.Parent || a.Transform.SiblingIndex > b.Transform.SiblingIndex;

    // A new popup: decide once, seeded, whether to watch its video; then read it for a moment, tap "get" (once)
    // or wait for "no thanks". A video that paid nothing leaves the popup up, and "no thanks" follows.
    private void AnswerOffer(GameObject popup, Button? get, Button? noThanks, float dt, bool mayTap = true)
    {
        if (answering != popup)
        {
            answering = popup;
            wantsVideo = GameRandom.Value < TakeOfferChance;
            askedVideo = false;
            panelWait = 0f;
        }
        panelWait += dt;
        if (panelWait < 0.8f || !mayTap) return;
        if (wantsVideo && !askedVideo)
        {
            if (TapIfShown(get))
            {
                askedVideo = true;
                panelWait = 0f;
            }
            return;
        }
        if (TapIfShown(noThanks)) panelWait = 0f;
    }

    // The rating prompt: a star drawn from one to five, then "rate"; or, one time in four, "later".
    private void AnswerRating(CanvasManager cm, float dt)
    {
        var prompt = cm.rateUsPanelObj!;
        if (answering != prompt)
        {
            answering = prompt;
            starChoice = GameRandom.Value < 0.25f ? -1 : GameRandom.Range(0, 5);
            starPressed = false;
            panelWait = 0f;
        }
        panelWait += dt;
        if (panelWait < 0.8f) return;
        var part = cm.rateUsPanelRatePanelObj;
        if (part is null || !part.ActiveInHierarchy) return;   // the thanks part is showing
        Button? later = null, rate = null;
        for (int i = 0; i < part.Transform.ChildCount; i++)
        {
            var child = part.Transform.GetChild(i).GameObject;
            if (child.Name == "LaterButton") later = child.GetComponent<Button>();
            else if (child.Name == "RateButton") rate = child.GetComponent<Button>();
        }
        if (starChoice < 0)
        {
            if (TapIfShown(later)) panelWait = 0f;
            return;
        }
        if (!starPressed)
        {
            var row = cm.rateUsPanelStarsObj;
            if (row is not null && starChoice < row.Transform.ChildCount && TapIfShown(row.Transform.GetChild(starChoice).GameObject.GetComponent<Button>()))
            {
                starPressed = true;   // the star is in: next comes the rate button
                panelWait = 0.4f;
            }
            return;
        }
        if (TapIfShown(rate)) panelWait = 0f;
    }

    private void Forget()
    {
        answering = null;
        askedVideo = false;
    }

    private static bool IsShown(Button? b) => b is not null && b.GameObject.ActiveInHierarchy;

    private static bool IsShown(GameObject? go) => go is not null && go.ActiveInHierarchy;

    /// <summary>Taps the button's centre through the input path; false when it is not shown.</summary>
    private bool TapIfShown(Button? button)
    {
        if (button is null || !button.GameObject.ActiveInHierarchy || !button.Interactable || finger.IsDown) return false;
        var r = RectTransform.Of(button.GameObject).ScreenRect;
        finger.Tap(new Vector2(r.Center.X, r.Center.Y));
        return true;
    }
}
