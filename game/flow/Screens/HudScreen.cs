// HudScreen: builds a level's heads-up display (the "HUD" object of level scenes): mode,
// tool and pause buttons, bone counters, level title, the pause menu and the
// level-completed popup, wired to a UIManager.
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.UI;

namespace Game.Flow.Screens;

public static class HudScreen
{
    public const string PREFAB_NAME = "HUD";

    /// The HUD with the current loop's game audio.
    public static SceneObject Build() => Build(GameAudio.Current);

    public static SceneObject Build(GameAudio audio)
    {
        var click = audio.Sound("UIClick");
        var canvas = UIBuild.Canvas("HUD", 10);
        var t = canvas.Transform;
        UIManager hud = null;

        // Bone counters with their empty slots.
        var counters = new Animator[3];
        for (int i = 0; i < 3; i++)
        {
            var pos = new Vector2(90 + i * 120, -70);
            UIBuild.Image(t, "BoneSlot" + (i + 1), Color.White, UIArt.BoneOff, UIBuild.TopLeft, pos, new Vector2(110, 55));
            var bone = UIBuild.Image(t, "BoneHud" + (i + 1), Color.White, UIArt.BoneOn, UIBuild.TopLeft, pos, new Vector2(110, 55));
            counters[i] = UIAnimators.Add(bone.SceneObject, "bone");
        }
        var levelText = UIBuild.Label(t, "HudLevelText", "LEVEL 1-1", 60, UIArt.Ink, UIBuild.Top, new Vector2(0, -70), new Vector2(700, 100));
        var anLevelText = UIAnimators.Add(levelText.SceneObject, "leveltext");
        var pause = UIBuild.Button(t, "PauseButton", "II", UIArt.Blue, UIBuild.TopRight, new Vector2(-90, -80), new Vector2(120, 120), () => hud.PauseButton(), 56);

        // Tools.
        var pencil = UIBuild.Button(t, "PencilButton", "PENCIL", UIArt.Blue, UIBuild.BottomLeft, new Vector2(130, 110), new Vector2(190, 150), () => hud.PencilButton(), 36);
        var pencilBan = UIBuild.Image(pencil.Transform, "PencilBan", Color.White, UIArt.Cross, UIBuild.TopRight, new Vector2(-20, -20), new Vector2(80, 80));
        var eraser = UIBuild.Button(t, "EraserButton", "ERASER", UIArt.Blue, UIBuild.BottomLeft, new Vector2(340, 110), new Vector2(190, 150), () => hud.EraserButton(), 36);
        var eraserBan = UIBuild.Image(eraser.Transform, "EraserBan", Color.White, UIArt.Cross, UIBuild.TopRight, new Vector2(-20, -20), new Vector2(80, 80));
        var reset = UIBuild.Button(t, "ResetButton", "RESET", UIArt.Red, UIBuild.BottomLeft, new Vector2(550, 110), new Vector2(190, 150), () => hud.ResetButton(), 36);
        pencilBan.SceneObject.SetActive(false);
        eraserBan.SceneObject.SetActive(false);
        var anPencil = UIAnimators.Add(pencil.SceneObject, "tool");
        var anEraser = UIAnimators.Add(eraser.SceneObject, "tool");

        // Mode buttons.
        var start = UIBuild.Button(t, "StartButton", "START", UIArt.Green, UIBuild.BottomRight, new Vector2(-200, 110), new Vector2(320, 150), () => hud.StartButton(), 56).SceneObject;
        var edit = UIBuild.Button(t, "EditButton", "EDIT", UIArt.Orange, UIBuild.BottomRight, new Vector2(-200, 110), new Vector2(320, 150), () => hud.ClickEditButton(), 56).SceneObject;

        // Pause menu.
        var pauseMenu = UIBuild.Fill(t, "PauseMenu");
        var (anPauseBg, pausePopup, anPausePopup) = UIBuild.Popup(pauseMenu.Transform, "Pause", new Vector2(900, 640));
        UIBuild.Label(pausePopup.Transform, "PausedTitle", "PAUSED", 80, UIArt.Ink, UIBuild.Top, new Vector2(0, -90), new Vector2(800, 110));
        var pauseLevelText = UIBuild.Label(pausePopup.Transform, "PauseLevelText", "LEVEL 1-1", 50, UIArt.Ink, UIBuild.Top, new Vector2(0, -190), new Vector2(800, 80));
        var resume = UIBuild.Button(pausePopup.Transform, "ResumeButton", "RESUME", UIArt.Green, UIBuild.Center, new Vector2(0, -40), new Vector2(420, 120), () => hud.ResumeButton(), 50);
        UIBuild.Button(pausePopup.Transform, "PauseLevelsButton", "LEVELS", UIArt.Blue, UIBuild.Center, new Vector2(0, -190), new Vector2(420, 120), () => hud.LevelSelectionButton(), 50);

        // Level completed.
        var done = UIBuild.Fill(t, "LevelCompleted");
        var (anDoneBg, donePopup, anDonePopup) = UIBuild.Popup(done.Transform, "LevelCompleted", new Vector2(1100, 780));
        var d = donePopup.Transform;
        UIBuild.Label(d, "CompletedTitle", "LEVEL COMPLETED!", 76, UIArt.Ink, UIBuild.Top, new Vector2(0, -90), new Vector2(1000, 110));
        var completeText = UIBuild.Label(d, "CompleteLevelText", "LEVEL 1-1", 50, UIArt.Ink, UIBuild.Top, new Vector2(0, -185), new Vector2(900, 80));
        var earned = new Animator[3];
        for (int i = 0; i < 3; i++)
        {
            var pos = new Vector2((i - 1) * 230, 40);
            UIBuild.Image(d, "BoneCompletedSlot" + (i + 1), Color.White, UIArt.BoneOff, UIBuild.Center, pos, new Vector2(200, 100));
            var bone = UIBuild.Image(d, "BoneCompleted" + (i + 1), Color.White, UIArt.BoneOn, UIBuild.Center, pos, new Vector2(200, 100));
            earned[i] = UIAnimators.Add(bone.SceneObject, "bone");
        }
        var record = UIBuild.Image(d, "Record", UIArt.Gold, UIArt.Rounded, UIBuild.Center, new Vector2(0, -80), new Vector2(420, 80));
        UIBuild.Label(record.Transform, "RecordText", "NEW RECORD!", 44, UIArt.Ink, UIBuild.Center, Vector2.Zero, new Vector2(420, 80));
        var popupCaller = donePopup.AddComponent<CompletionQVPopupCaller>();
        var retry = UIBuild.Button(d, "RetryButton", "RETRY", UIArt.Orange, UIBuild.Bottom, new Vector2(-330, 110), new Vector2(300, 120), () => hud.RetryButton(), 48);
        UIBuild.Button(d, "LevelsButton", "LEVELS", UIArt.Blue, UIBuild.Bottom, new Vector2(0, 110), new Vector2(300, 120), () => { popupCaller.QVFeedback(); popupCaller.QVForceRegister(); hud.LevelSelectionButton(); }, 48);
        var next = UIBuild.Button(d, "NextButton", "NEXT", UIArt.Green, UIBuild.Bottom, new Vector2(330, 110), new Vector2(300, 120), () => { popupCaller.QVFeedback(); popupCaller.QVForceRegister(); hud.NextLevelButton(); }, 48);

        hud = canvas.AddComponent<UIManager>(h =>
        {
            h.startButton = start; h.editButton = edit;
            h.pencilButton = pencil; h.eraserButton = eraser; h.resetButton = reset;
            h.anPencil = anPencil; h.anEraser = anEraser; h.pencilBanImage = pencilBan; h.eraserBanImage = eraserBan;
            h.hudLevelText = levelText; h.animatorLevelText = anLevelText;
            h.boneHud1 = counters[0]; h.boneHud2 = counters[1]; h.boneHud3 = counters[2];
            h.pauseMenu = pauseMenu; h.pauseButton = pause; h.resumeButton = resume;
            h.anPauseMenuBg = anPauseBg; h.anPauseMenuPopUp = anPausePopup; h.pauseLevelText = pauseLevelText;
            h.levelCompleted = done; h.retryButton = retry; h.nextButton = next;
            h.anLevelCompletedBg = anDoneBg; h.anLevelCompletedPopUp = anDonePopup;
            h.boneCompleted1 = earned[0]; h.boneCompleted2 = earned[1]; h.boneCompleted3 = earned[2];
            h.record = record; h.boneOn = UIArt.BoneOn; h.boneOff = UIArt.BoneOff; h.completeLevelText = completeText;
            h.m_startButton = click; h.m_resetButton = click; h.m_editButton = click; h.m_pauseButton = click;
            h.m_toggleToolButton = click; h.m_drawButton = null; h.m_eraserButton = null; h.m_resumeButton = click;
            h.m_levelSelectionButton = click; h.m_nextLevelButton = click;
            var bone = audio.Sound("BonePickup");
            h.m_bone1 = bone; h.m_bone2 = bone; h.m_bone3 = bone;
            h.snapshotStandard = audio.Snapshot("Standard"); h.snapshotMenu = audio.Snapshot("Menu");
        });
        return canvas;
    }
}
