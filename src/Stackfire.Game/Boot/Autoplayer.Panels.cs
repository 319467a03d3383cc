using System.Numerics;
using Stackfire.Game.Flow;
using Stackfire.Game.UI;
using Stackfire.Platform.Input;
using Stackfire.Platform.Services;
using Stackfire.Platform.UI;

namespace Stackfire.Game.Boot;

// The built-in player's answers to popups, and when it stops.
public sealed partial class Autoplayer
{
    private float panelWait;
    private float wonTime = -1f;
    private float bootTime;

    /// <summary>Quit once the first level has been won and its panel seen (the default for automated runs).</summary>
    public bool QuitAtLevelEnd { get; set; } = true;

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
        var game = GameManager.Instance;
        if (game is { levelEnd: true })
        {
            if (wonTime < 0f) wonTime = 0f;
            // The finger that steered the run comes off the screen.
            if (finger.IsDown) finger.Release();
            wonTime += dt;
            if (QuitAtLevelEnd && wonTime > 3.5f) App.Services.Quit();
            // One tap, then a moment: a tap every frame would hold the finger down and never click.
            else if (!QuitAtLevelEnd && wonTime > 3f && TapIfShown(cm?.successPanelNoThanksButton)) wonTime = 2f;
            return;
        }
        if (cm is null) return;
        // A person reads a popup for a moment before answering it.
        if (AnyShown(cm.newCubePanel?.noThanksbutton, cm.minCanOpenCubePanel?.getRewardButton) || IsShown(cm.newGunPanel?.getRewardButton))
        {
            panelWait += dt;
            if (panelWait < 0.8f) return;
            panelWait = 0f;
            if (!TapIfShown(cm.minCanOpenCubePanel?.getRewardButton) && !TapIfShown(cm.newGunPanel?.getRewardButton))
                TapIfShown(cm.newCubePanel?.noThanksbutton);
        }
        else panelWait = 0f;
    }

    /// <summary>True while a popup holding one of the buttons is open.</summary>
    private static bool AnyShown(Button? a, Button? b) => IsShown(a) || IsShown(b);

    private static bool IsShown(Button? b) => b is not null && b.GameObject.ActiveInHierarchy;

    /// <summary>Taps the button's centre through the input path; false when it is not shown.</summary>
    private bool TapIfShown(Button? button)
    {
        if (button is null || !button.GameObject.ActiveInHierarchy || !button.Interactable || finger.IsDown) return false;
        var r = RectTransform.Of(button.GameObject).ScreenRect;
        finger.Tap(new Vector2(r.Center.X, r.Center.Y));
        return true;
    }
}
