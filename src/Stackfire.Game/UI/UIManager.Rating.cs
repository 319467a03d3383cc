/*
 * Runs the star rating prompt, from opening it to sending the player on. OpenRateUsPanel finds the
 * buttons, collects the star objects and attaches the listeners. Pressing a star calls FillStar,
 * which keeps its index in lastPressedRateStarIndex and enables the rate button; that button
 * starts IERateGame, which reads the index and picks the branch. FillStar works on the list and
 * button found at opening, so OpenRateUsPanel has to run first.
 */
using System.Collections;
using Stackfire.Game.Core;
using Stackfire.Platform.Routines;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Services;
using Stackfire.Platform.UI;

namespace Stackfire.Game.UI;

// The star rating prompt at the level's end: one to three stars are thanked, four or five lead to the store page.
public sealed partial class UIManager
{
    /// <summary>The store page of the game: this prefix, then the application identifier.</summary>
    public const string StoreAddressPrefix = "market://details?id=";

    private static readonly WaitForSeconds wait125 = new(1.25f), wait05 = new(0.5f);
    private Button? rateButton, laterButton;
    private readonly List<GameObject> stars = new();

    public void OpenRateUsPanel()
    {
        // The canvas reference is set in Start, so a call before that does nothing.
        if (cm is null) return;
        var ratePart = cm.rateUsPanelRatePanelObj;
        rateButton = ButtonOf(ratePart, "RateButton");
        laterButton = ButtonOf(ratePart, "LaterButton");
        // The scene switch decides only whether the prompt is shown; the stars below are collected
        // and wired either way.
        if (isOpenRateUsPanel && cm.rateUsPanelObj is { } prompt)
        {
            OpenUIObj(prompt, true);
            if (rateButton is not null)
            {
                // Clearing first keeps a second opening from stacking listeners, which would start
                // the routine twice on one press.
                rateButton.OnClick.RemoveAllListeners();
                rateButton.OnClick.AddListener(RateGame);
            }
            if (laterButton is not null)
            {
                laterButton.OnClick.RemoveAllListeners();
                laterButton.OnClick.AddListener(() => CloseUIObj(prompt, true));
            }
        }
        stars.Clear();
        if (cm.rateUsPanelStarsObj is not { } row) return;
        for (int i = 0; i < row.Transform.ChildCount; i++)
        {
            var star = row.Transform.GetChild(i).GameObject;
            // Added before the button check, so a star's place in the list equals its child index.
            stars.Add(star);
            if (star.GetComponent<Button>() is not { } b) continue;
            // Each listener needs its own copy: the loop shares one i, which has reached the child
            // count by the time a star is pressed.
            int k = i;
            b.OnClick.RemoveAllListeners();
            b.OnClick.AddListener(() => FillStar(k));
        }
    }

    // A direct child of that name, not one further down.
    private static Button? ButtonOf(GameObject? parent, string name) => parent?.Transform.Find(name)?.GameObject.GetComponent<Button>();

    /// <summary>Fills the stars up to star <paramref name="k"/> (from 0) and lets the rate button be pressed.</summary>
    public void FillStar(int k)
    {
        // All fills go off first, so going from index 4 down to 1 leaves just two stars lit.
        foreach (var star in stars)
            if (star.Transform.ChildCount > 0) star.Transform.GetChild(0).GameObject.SetActive(false);
        for (int i = 0; i <= k && i < stars.Count; i++)
            if (stars[i].Transform.ChildCount > 0) stars[i].Transform.GetChild(0).GameObject.SetActive(true);
        if (rateButton is not null) rateButton.Interactable = true;
        lastPressedRateStarIndex = k;
    }

    /// <summary>Starts the rating routine (the rate button's listener).</summary>
    public void RateGame() => StartCoroutine(IERateGame());

    private IEnumerator IERateGame()
    {
        var prompt = cm?.rateUsPanelObj;
        var ratePart = cm?.rateUsPanelRatePanelObj;
        var thanks = cm?.rateusPanelThanksPanelObj;
        int starCount = lastPressedRateStarIndex + 1;
        if (lastPressedRateStarIndex < 3)
        {
            GameEvents.Emit(GameEventNames.Rate, ("stars", starCount), ("store", false));
            ratePart?.SetActive(false);
            thanks?.SetActive(true);
            yield return wait125;
            if (prompt is not null) CloseUIObj(prompt, true);
            // The closing shrink takes 0.35 s, so after 0.5 s the panels swap back unseen, ready
            // for the next opening.
            yield return wait05;
            ratePart?.SetActive(true);
            thanks?.SetActive(false);
        }
        else
        {
            GameEvents.Emit(GameEventNames.Rate, ("stars", starCount), ("store", true));
            App.Services.OpenAddress(GameContext.Current.StorePage ?? StoreAddressPrefix + App.Services.ApplicationIdentifier);
            if (prompt is not null) CloseUIObj(prompt, true);
        }
        lastPressedRateStarIndex = 0;
    }
}
