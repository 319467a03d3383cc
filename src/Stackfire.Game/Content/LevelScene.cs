/*
 * Assembles a level scene in code from a LevelData: light, camera, a shared "Managers" object, the
 * HUD and the merge and run halves. Build creates components first and then wires them by setting
 * their public fields, so each builder must run after the objects it receives exist. The HUD feeds
 * the UI and game managers, GeneralControl collects what the merge, upgrade and run builders make,
 * and the camera gets its place last.
 */
using System.Numerics;
using Stackfire.Game.Flow;
using Stackfire.Game.Save;
using Stackfire.Game.UI;
using Stackfire.Platform.Audio;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;

namespace Stackfire.Game.Content;

/// <summary>Builds a level scene (build index 1..55) from its level data.</summary>
public static class LevelScene
{
    public static void Build(Scene scene, LevelData data)
    {
        _ = scene;
        new GameObject("Lighting").AddComponent<SceneLighting>();

        // Gets only its lens settings here; its position is known once the merge side has been
        // built.
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = CameraPlaces.FieldOfView;
        cam.FarClipPlane = 400f;

        // Managers first: their Awake order is the scene order.
        var managers = new GameObject("Managers");
        managers.AddComponent<DataManager>();
        var levelManager = managers.AddComponent<LevelManager>();
        var sound = managers.AddComponent<SoundManager>();
        BuildSounds(managers, sound);

        // Must precede the UI and game managers below, which take their canvas, panels and icon
        // prefabs from it.
        var hud = HudBuilder.Build(managers);
        levelManager.currentText = hud.LevelText;

        var worldUi = managers.AddComponent<CanvasWorldManager>();

        var ui = managers.AddComponent<UIManager>();
        ui.isOpenDoubleGunOffer = data.IsOpenDoubleGunOffer;
        ui.isOpenCapacityOffer = data.IsOpenCapacityOffer;
        ui.isOpenInfiniteCubeOffer = data.IsOpenInfiniteCubeOffer;
        ui.isOpenRateUsPanel = data.IsOpenRateUsPanel;
        ui.canvas = hud.Canvas.GameObject;
        ui.cubeRewardIconPrefab = hud.CubeRewardIcon;
        ui.rainbowRewardIconPrefab = hud.RainbowRewardIcon;
        ui.bombRewardIconPrefab = hud.BombRewardIcon;
        ui.comboTextPrefab = hud.ComboText;

        var game = managers.AddComponent<GameManager>();
        game.canvas = hud.Canvas.GameObject;
        game.successPanel = hud.SuccessPanel;
        // The pulse component sits on the camera's object, not on the managers' one.
        game.lensDistortionMMEffect = camGo.AddComponent<ScreenPulse>();

        // Separate roots let one half of the level be hidden while the other stays; the merge root
        // is hidden for the run.
        var mergeParent = new GameObject("MergeUpgradeParent");
        var runnerParent = new GameObject("RunnerParent");
        var control = managers.AddComponent<GeneralControl>();
        // Set before the builders run, as they receive this control and go on filling its fields.
        control.mergeUpgradeParentObj = mergeParent;
        control.runnerParentObj = runnerParent;

        // Passing game as well lets the merge builder hand over its merge and stack effects;
        // without it they would stay unset.
        var layout = MergeSideBuilder.Build(scene, mergeParent, data.MergeField, control, game);
        control.gunManager = UpgradeSideBuilder.Build(mergeParent, worldUi);
        RunSideBuilder.Build(runnerParent, control);
        // The layout gives the position already converted from the merge root to world space, so
        // it is assigned directly.
        camGo.Transform.Position = layout.CameraPosition;
        camGo.Transform.EulerAngles = layout.CameraEulerAngles;
    }

    /// <summary>
    /// Single effects each get an audio source of their own, while the merge sounds are six bare
    /// clips, merge0 to merge5, kept in list order.
    /// </summary>
    private static void BuildSounds(GameObject managers, SoundManager sound)
    {
        sound.successAudio = Source(managers, "success", GameSounds.Success);
        sound.cubeHitAudio = Source(managers, "hit", GameSounds.Hit);
        sound.woodHitAudio = Source(managers, "woodHit", GameSounds.WoodHit);
        sound.cubeUpgradeAudio = Source(managers, "upgrade", GameSounds.Upgrade);
        sound.gateHitAudio = Source(managers, "gateHit", GameSounds.GateHit);
        sound.cubeThrowAudio = Source(managers, "throw", GameSounds.Throw);
        sound.BombAudio = Source(managers, "bomb", GameSounds.Bomb);
        sound.timerAudio = Source(managers, "timer", GameSounds.Timer);
        for (int i = 0; i < 6; i++) sound.mergeClips.Add(GameSounds.Clip("merge" + i, GameSounds.Merge, i));
    }

    /// <summary>
    /// Puts the source on its own child object named after the clip, so "hit" becomes "hitAudio"
    /// under the managers.
    /// </summary>
    private static AudioSource Source(GameObject parent, string clip, string soundId)
    {
        var go = new GameObject(clip + "Audio", parent.Transform);
        var src = go.AddComponent<AudioSource>();
        src.Clip = GameSounds.Clip(clip, soundId);
        return src;
    }
}
