using System.Collections;
using Stackfire.Game.Core;
using Stackfire.Game.Save;
using Stackfire.Game.UI;
using Stackfire.Platform.Routines;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Tweens;

namespace Stackfire.Game.Flow;

/// <summary>The moves between a level's three sections, always merge → upgrade → run, with their fixed timings:
/// which scene parts show, where the camera goes, what is saved on the way.</summary>
internal sealed class SectionFlow(GeneralControl control)
{
    private static readonly WaitForSeconds wait035 = new(0.35f), wait02 = new(0.2f), wait025 = new(0.25f), wait08 = new(0.8f);
    private static readonly WaitForSeconds shotDelay = new(1.3f);

    /// <summary>Set when the start-run button was pressed; the run section follows a moment later.</summary>
    public bool RunSectionStarting { get; private set; }

    public void OpenMergeSection() => control.StartCoroutine(IEMergeSection());

    public void OpenUpgradeSection() => control.StartCoroutine(IEUpgradeSection());

    /// <summary>The stack ran out: the side buttons close, and the upgrade section follows.</summary>
    public void OnStackEmpty() => control.StartCoroutine(IEStackEmpty());

    public void StartRunSection()
    {
        // One run per level: a second press in the moment before the section changes starts nothing.
        if (RunSectionStarting || control.sectionType == SectionType.RunSection) return;
        RunSectionStarting = true;
        control.StartCoroutine(IERunSection());
    }

    private IEnumerator IEMergeSection()
    {
        yield return WaitForEndOfFrame.Instance;
        Enter(SectionType.MergeSection);
        control.GetNewCube();
        GameContext.Current.MergeSection?.Invoke();
    }

    private IEnumerator IEUpgradeSection()
    {
        Enter(SectionType.UpgradeSection);
        var ui = UIManager.Instance;
        CloseSideButtons(ui);
        if (control.mainCamera is not null && control.cameraPoint2 is not null)
        {
            var cam = control.mainCamera.Transform;
            cam.SetParent(control.cameraPoint2, true);
            cam.DOLocalMove(System.Numerics.Vector3.Zero, 1f);
            cam.DOLocalRotate(System.Numerics.Vector3.Zero, 1f);
        }
        yield return wait035;
        ui?.SetActiveGunManagerUIObjects(true);
        control.gunManager?.GameObject.SetActive(true);
        ui?.AddListenerStartRunButton(control.RunnerSection);
        yield return wait02;
        DataManager.Instance?.SaveFieldAndStack();
        control.isMergeFieldStoredForUpgrade = true;
        foreach (var c in control.cubeListInMergeField) c.isMergeable = false;
    }

    private IEnumerator IEStackEmpty()
    {
        CloseSideButtons(UIManager.Instance);
        yield return wait08;
        OpenUpgradeSection();
    }

    private IEnumerator IERunSection()
    {
        var ui = UIManager.Instance;
        ui?.SetActiveGunManagerUIObjects(false);
        ui?.SetActiveStartRunButton(false);
        ui?.MakeTransitionEffect();
        yield return wait025;
        GameContext.Current.RunSection?.Invoke();
        Enter(SectionType.RunSection);
        ui?.SetActiveStartRunButton(false);
        control.runnerParentObj?.SetActive(true);
        control.mergeUpgradeParentObj?.SetActive(false);
        RunSection.Begin(control);
    }

    private void Enter(SectionType section)
    {
        control.sectionType = section;
        GameEvents.Emit(GameEventNames.Section, ("name", section));
        control.StartCoroutine(IESectionShot(section));
    }

    // Automated runs keep a picture of every section once it has settled.
    private static IEnumerator IESectionShot(SectionType section)
    {
        yield return shotDelay;
        int scene = SceneManager.Current.ActiveScene.BuildIndex;
        Engine.Current.Capture.RequestInFolder($"level{scene:00}-{(int)section + 1}-{section}.png");
    }

    // The merge section's side buttons (rainbow, bomb, boost) have nothing to do once the stack is spent.
    private static void CloseSideButtons(UIManager? ui)
    {
        var cm = CanvasManager.Instance;
        CloseSideButton(cm?.rainbowCubeButton?.GameObject, ui);
        CloseSideButton(cm?.bombCubeButton?.GameObject, ui);
        CloseSideButton(cm?.infiniteCubeBoostSideButton?.GameObject, ui);
    }

    private static void CloseSideButton(GameObject? button, UIManager? ui)
    {
        if (button is null) return;
        var b = button.GetComponent<Platform.UI.Button>();
        if (b is not null) b.Interactable = false;
        if (button.ActiveInHierarchy) ui?.CloseUIObj(button, false);
    }
}
