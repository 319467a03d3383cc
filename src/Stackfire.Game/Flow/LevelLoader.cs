using System.Collections;
using Stackfire.Game.Save;
using Stackfire.Platform.Routines;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Services;
using Stackfire.Platform.Tweens;
using Stackfire.Platform.UI;

namespace Stackfire.Game.Flow;

/// <summary>The boot scene: waits, checks the connection, then opens the level the player last reached.</summary>
public sealed class LevelLoader : Behaviour
{
    public GameObject? noInternetPanelObj;
    public bool hasInternet;
    /// <summary>The loading bar; follows the boot time, then the load progress.</summary>
    public Slider? progressBar;

    private float shownProgress;

    protected override void Start()
    {
        CheckConnection();
        int level = SaveKeys.LevelId.ReadInt(GamePrefs.Store);
        if (level == 0) level = 1;
        if (!SceneManager.Current.Has(level)) level = 1;
        StartCoroutine(IEBoot(level));
    }

    private void CheckConnection()
    {
        if (App.Services.InternetReachability != NetworkReachability.NotReachable)
        {
            DevLog.Log("Has Internet");
            noInternetPanelObj?.SetActive(false);
            hasInternet = true;
        }
        else
        {
            DevLog.Log("No Internet");
            hasInternet = false;
        }
    }

    private IEnumerator IEBoot(int level)
    {
        bool editor = App.Services.IsDevelopmentMode;
        yield return new WaitForSeconds(editor ? 2f : 1.5f);
        if (!hasInternet && noInternetPanelObj is not null)
        {
            OpenUIObj(noInternetPanelObj);
            var button = noInternetPanelObj.GetComponentInChildren<Button>(includeInactive: true);
            if (button is not null)
            {
                button.OnClick.RemoveAllListeners();
                button.OnClick.AddListener(CheckConnection);
            }
            yield return new WaitUntil(() => hasInternet);
        }
        yield return new WaitForSeconds(editor ? 5f : 6f);
        var op = SceneManager.Current.LoadSceneAsync(level);
        while (!op.IsDone)
        {
            if (progressBar is not null) progressBar.Value = 0.8f + 0.2f * op.Progress;
            yield return null;
        }
    }

    protected override void Update()
    {
        // The bar creeps over the fixed boot wait so the screen never looks stuck.
        if (progressBar is null) return;
        shownProgress = Math.Min(0.8f, shownProgress + GameTime.DeltaTime / 7.5f * 0.8f);
        if (progressBar.Value < shownProgress) progressBar.Value = shownProgress;
    }

    /// <summary>Pops a panel open: from 0.2 of its size to its size over 0.5 s.</summary>
    public void OpenUIObj(GameObject uiObject)
    {
        var s = uiObject.Transform.LocalScale;
        uiObject.SetActive(true);
        uiObject.Transform.LocalScale = s * 0.2f;
        uiObject.Transform.DOScale(s, 0.5f).SetEase(Ease.OutBack);
    }
}
