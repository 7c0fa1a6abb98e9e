// HudScreen: builds a level's heads-up display (the "HUD" object of level scenes): mode,
// tool and pause buttons, bone counters, level title, the pause menu and the
// level-completed popup, wired to a UIManager.
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.UI;
using Game.Art;

namespace Game.Flow.Screens;

/// <summary>
/// Assembles the in-level interface on one canvas and connects it to a UIManager. Build works from
/// back to front, since later children are drawn over earlier ones, and keeps the created parts in
/// locals. At the end it adds the UIManager and copies those locals into its fields. The button
/// handlers call that same manager through a captured variable, so they only work once Build has
/// finished. The loss flash, ink meter and pan hint run on small components of their own on the
/// canvas.
/// </summary>
public static class HudScreen
{
    /// <summary>
    /// Build names its canvas with a separate "HUD" literal, so changing this constant alone does
    /// not rename the object.
    /// </summary>
    public const string PREFAB_NAME = "HUD";

    /// The HUD with the current loop's game audio.
    public static SceneObject Build() => Build(GameAudio.Current);

    /// <summary>
    /// Needs a GameAudio object, but not a filled one: with no sound library or mixer loaded, Sound
    /// and Snapshot return null and those fields of the manager are simply left null. Returns the
    /// canvas object.
    /// </summary>
    public static SceneObject Build(GameAudio audio)
    {
        var click = audio.Sound("UIClick");
        // The order of 10 is far below the 1000 that GameRoot gives the transition canvas, so the
        // cover used between scenes lies over the HUD.
        var canvas = UIBuild.Canvas("HUD", 10);
        var t = canvas.Transform;
        // Stays null while the buttons are made. Their lambdas capture the variable itself and
        // read it on a click, by which time the last step has assigned it. Passing hud.PauseButton
        // directly as a delegate would fail here, as it would need the object at once.
        UIManager hud = null;

        // The red flash of a lost ball, under every button.
        var lossFlash = UIBuild.FillImage(t, "LossFlash", Palette.Danger.WithAlpha(0f), raycast: false);
        lossFlash.SceneObject.SetActive(false);
        // Placed on the canvas because the flash object itself has just been switched off, and a
        // component on it would be inactive too.
        canvas.AddComponent<UILossFlash>(f => f.flash = lossFlash);

        // Bone counters with their empty slots.
        var counters = new Animator[3];
        for (int i = 0; i < 3; i++)
        {
            // Counters sit at x = 90, 210 and 330; at 110 wide they leave gaps of 10. The empty
            // slot is made first at the same place, so it shows wherever the bone above it is not
            // drawn. Only the bone gets an animator.
            var pos = new Vector2(90 + i * 120, -70);
            UIBuild.Image(t, "BoneSlot" + (i + 1), Color.White, UIArt.BoneOff, UIBuild.TopLeft, pos, new Vector2(110, 110));
            var bone = UIBuild.Image(t, "BoneHud" + (i + 1), Color.White, UIArt.BoneOn, UIBuild.TopLeft, pos, new Vector2(110, 110));
            counters[i] = UIAnimators.Add(bone.SceneObject, "bone");
        }
        // "LEVEL 1-1" is starting text here and in the two popups; the manager receives all three
        // labels.
        var levelText = UIBuild.Label(t, "HudLevelText", "LEVEL 1-1", 60, Color.White, UIBuild.Top, new Vector2(0, -70), new Vector2(700, 100));
        levelText.ShadowColor = UIArt.LabelShadow; levelText.ShadowOffset = new Vector2(0, -5);
        var anLevelText = UIAnimators.Add(levelText.SceneObject, "leveltext");
        var pause = UIBuild.IconButton(t, "PauseButton", ArtIcon.Pause, "", UIArt.Orange, UIBuild.TopRight, new Vector2(-90, -85), new Vector2(130, 130), () => hud.PauseButton());

        // Tools.
        var pencil = UIBuild.IconButton(t, "PencilButton", ArtIcon.Pencil, "PENCIL", UIArt.Blue, UIBuild.BottomLeft, new Vector2(130, 110), new Vector2(190, 160), () => hud.PencilButton(), 30, stacked: true);
        // The ban mark is a child of its button, so it follows the button's position and
        // visibility. Pencil and eraser have one, and a "tool" animator as well; reset has
        // neither. Both marks start hidden.
        var pencilBan = UIBuild.Image(pencil.Transform, "PencilBan", Color.White, UIArt.Cross, UIBuild.TopRight, new Vector2(-20, -20), new Vector2(80, 80));
        var eraser = UIBuild.IconButton(t, "EraserButton", ArtIcon.Eraser, "ERASER", UIArt.Blue, UIBuild.BottomLeft, new Vector2(345, 110), new Vector2(190, 160), () => hud.EraserButton(), 30, stacked: true);
        var eraserBan = UIBuild.Image(eraser.Transform, "EraserBan", Color.White, UIArt.Cross, UIBuild.TopRight, new Vector2(-20, -20), new Vector2(80, 80));
        var reset = UIBuild.IconButton(t, "ResetButton", ArtIcon.Reset, "RESET", UIArt.Red, UIBuild.BottomLeft, new Vector2(560, 110), new Vector2(190, 160), () => hud.ResetButton(), 30, stacked: true);
        pencilBan.SceneObject.SetActive(false);
        eraserBan.SceneObject.SetActive(false);
        var anPencil = UIAnimators.Add(pencil.SceneObject, "tool");
        var anEraser = UIAnimators.Add(eraser.SceneObject, "tool");

        // The ink meter above the tools (levels with an ink budget only).
        var ink = UIBuild.Rect(t, "InkMeter", UIBuild.BottomLeft, new Vector2(345, 235), new Vector2(610, 56));
        // The order of these images matters: track, then fill, then frame, so that the frame
        // covers the edges of the fill. The fill is 510 by 22 inside a track of 540 by 40, which
        // leaves a margin of 15 at the sides and 9 above and below.
        UIBuild.Image(ink.Transform, "InkTrack", Palette.Ink.WithAlpha(0.55f), UIArt.Rounded, UIBuild.Center, new Vector2(30, 0), new Vector2(540, 40));
        var inkFill = UIBuild.Image(ink.Transform, "InkFill", Palette.ButtonBlue, null, UIBuild.Center, new Vector2(30, 0), new Vector2(510, 22));
        // The Filled type lets the bar show only a part of its image, so the level can change
        // without resizing the object.
        inkFill.Type = Image.ImageType.Filled;
        UIBuild.Image(ink.Transform, "InkFrame", Color.White, UIArt.ButtonFrame, UIBuild.Center, new Vector2(30, 0), new Vector2(540, 40));
        UIBuild.Image(ink.Transform, "InkPencil", Color.White, UIArt.Icon(ArtIcon.Pencil), UIBuild.Center, new Vector2(-270, 0), new Vector2(72, 72));
        canvas.AddComponent<UIInkMeter>(m => { m.meter = ink; m.fill = inkFill; });

        // The hint for looking round a wide level.
        var panHint = UIBuild.PanelImage(t, "PanHint", UIBuild.Top, new Vector2(0, -185), new Vector2(900, 100)).SceneObject;
        // The panel must not take the pointer, or it would block the very drag it tells the player
        // to make when that starts on top of it.
        panHint.GetComponent<Image>().RaycastTarget = false;
        UIBuild.Image(panHint.Transform, "PanHintLeft", Color.White, UIArt.Icon(ArtIcon.Back), UIBuild.Center, new Vector2(-390, 0), new Vector2(70, 70));
        UIBuild.Image(panHint.Transform, "PanHintRight", Color.White, UIArt.Icon(ArtIcon.Start), UIBuild.Center, new Vector2(390, 0), new Vector2(70, 70));
        UIBuild.Label(panHint.Transform, "PanHintText", "Drag with the right mouse button or scroll to look around", 34, UIArt.Ink, UIBuild.Center, Vector2.Zero, new Vector2(680, 90));
        canvas.AddComponent<UIPanHint>(h => h.hint = panHint);

        // Mode buttons.
        var start = UIBuild.IconButton(t, "StartButton", ArtIcon.Start, "START", UIArt.Green, UIBuild.BottomRight, new Vector2(-200, 110), new Vector2(330, 160), () => hud.StartButton(), 54).SceneObject;
        var edit = UIBuild.IconButton(t, "EditButton", ArtIcon.Pencil, "EDIT", UIArt.Orange, UIBuild.BottomRight, new Vector2(-200, 110), new Vector2(330, 160), () => hud.ClickEditButton(), 54).SceneObject;

        // Pause menu.
        var pauseMenu = UIBuild.Fill(t, "PauseMenu");
        // Popup returns the background's animator, the popup object and the popup's animator. The
        // two animators go to the manager, while the popup object serves here as the parent for
        // the contents.
        var (anPauseBg, pausePopup, anPausePopup) = UIBuild.Popup(pauseMenu.Transform, "Pause", new Vector2(900, 640));
        UIBuild.Label(pausePopup.Transform, "PausedTitle", "PAUSED", 80, UIArt.Ink, UIBuild.Top, new Vector2(0, -90), new Vector2(800, 110));
        var pauseLevelText = UIBuild.Label(pausePopup.Transform, "PauseLevelText", "LEVEL 1-1", 50, UIArt.Ink, UIBuild.Top, new Vector2(0, -190), new Vector2(800, 80));
        var resume = UIBuild.IconButton(pausePopup.Transform, "ResumeButton", ArtIcon.Start, "RESUME", UIArt.Green, UIBuild.Center, new Vector2(0, -40), new Vector2(460, 125), () => hud.ResumeButton(), 50);
        // Not kept in a local, because its click handler is all it needs; the manager has no field
        // for it. The LEVELS button of the completed popup is treated the same way.
        UIBuild.IconButton(pausePopup.Transform, "PauseLevelsButton", ArtIcon.Home, "LEVELS", UIArt.Blue, UIBuild.Center, new Vector2(0, -190), new Vector2(460, 125), () => hud.LevelSelectionButton(), 50);

        // Level completed.
        var done = UIBuild.Fill(t, "LevelCompleted");
        var (anDoneBg, donePopup, anDonePopup) = UIBuild.Popup(done.Transform, "LevelCompleted", new Vector2(1100, 780));
        var d = donePopup.Transform;
        UIBuild.Label(d, "CompletedTitle", "LEVEL COMPLETED!", 76, UIArt.Ink, UIBuild.Top, new Vector2(0, -90), new Vector2(1000, 110));
        var completeText = UIBuild.Label(d, "CompleteLevelText", "LEVEL 1-1", 50, UIArt.Ink, UIBuild.Top, new Vector2(0, -185), new Vector2(900, 80));
        var earned = new Animator[3];
        for (int i = 0; i < 3; i++)
        {
            // Subtracting 1 centres the row: x is -230, 0 and 230 for i = 0, 1 and 2. As in the
            // counters, the empty slot is made before the bone so that it lies beneath.
            var pos = new Vector2((i - 1) * 230, 40);
            UIBuild.Image(d, "BoneCompletedSlot" + (i + 1), Color.White, UIArt.BoneOff, UIBuild.Center, pos, new Vector2(200, 200));
            var bone = UIBuild.Image(d, "BoneCompleted" + (i + 1), Color.White, UIArt.BoneOn, UIBuild.Center, pos, new Vector2(200, 200));
            earned[i] = UIAnimators.Add(bone.SceneObject, "bone");
        }
        var record = UIBuild.Image(d, "Record", UIArt.Gold, UIArt.Rounded, UIBuild.Center, new Vector2(0, -95), new Vector2(440, 84));
        UIBuild.Label(record.Transform, "RecordText", "NEW RECORD!", 44, UIArt.Ink, UIBuild.Center, Vector2.Zero, new Vector2(420, 80));
        // Made before the buttons because the LEVELS and NEXT handlers below capture it. RETRY
        // does not use it.
        var popupCaller = donePopup.AddComponent<CompletionQVPopupCaller>();
        var retry = UIBuild.IconButton(d, "RetryButton", ArtIcon.Reset, "RETRY", UIArt.Orange, UIBuild.Bottom, new Vector2(-350, 110), new Vector2(330, 120), () => hud.RetryButton(), 44);
        // The two popupCaller calls come first and the navigation last, so they have run before
        // the manager is asked to leave this level. NEXT keeps the same order.
        UIBuild.IconButton(d, "LevelsButton", ArtIcon.Home, "LEVELS", UIArt.Blue, UIBuild.Bottom, new Vector2(0, 110), new Vector2(330, 120), () => { popupCaller.QVFeedback(); popupCaller.QVForceRegister(); hud.LevelSelectionButton(); }, 44);
        var next = UIBuild.IconButton(d, "NextButton", ArtIcon.Start, "NEXT", UIArt.Green, UIBuild.Bottom, new Vector2(350, 110), new Vector2(330, 120), () => { popupCaller.QVFeedback(); popupCaller.QVForceRegister(); hud.NextLevelButton(); }, 44);

        // This assignment makes the button handlers usable. It comes last because the callback
        // copies references to the parts built above; a part added to the HUD later must be
        // created before this point and assigned inside it.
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
            // One click sound serves eight fields. Drawing and erasing are set to null on purpose
            // in this list, so they get no sound from here.
            h.m_startButton = click; h.m_resetButton = click; h.m_editButton = click; h.m_pauseButton = click;
            h.m_toggleToolButton = click; h.m_drawButton = null; h.m_eraserButton = null; h.m_resumeButton = click;
            h.m_levelSelectionButton = click; h.m_nextLevelButton = click;
            // The same pickup sound is used for the first, second and third bone, so changing it
            // in the library changes all three.
            var bone = audio.Sound("BonePickup");
            h.m_bone1 = bone; h.m_bone2 = bone; h.m_bone3 = bone;
            h.snapshotStandard = audio.Snapshot("Standard"); h.snapshotMenu = audio.Snapshot("Menu");
        });
        return canvas;
    }
}
