/*
 * Checks the main menu with its settings, reset dialogs and credits, and the world, level and end
 * screens, mostly by clicking named buttons as a player would. Record builds a saved game and
 * WithRecord starts a host on a store that holds it, so each test picks the progress its screen
 * has to show. Clicks and keys go through the host, and tests then step it or wait for a scene
 * before reading the result. Where a popup animates, they step past the animation before the next
 * click.
 */
using Engine;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;
using Game.Flow;
using Xunit;

namespace Game.Tests.Flow;

public class MenuTests
{
    /// <summary>
    /// Fills the levels from the first on and leaves the rest at their defaults. Record(2, 0) gives
    /// level 1 two bones, opens level 2 and keeps levels 3 to 20 locked, and Record() is the
    /// default record itself. More than 20 values would run past the end of the levels.
    /// </summary>
    private static string Record(params int[] bones)
    {
        var d = SaveData.CreateDefault(1, 20);
        for (int i = 0; i < bones.Length; i++) d.worlds[0].levels[i].bones = bones[i];
        return d.ToJson();
    }

    /// <summary>
    /// Null leaves the key out of the store, which is a fresh install. The record is stored before
    /// the host is made, so the game already finds it at its start.
    /// </summary>
    private static FlowHost WithRecord(string json)
    {
        var store = new MemoryKeyValueStore();
        if (json != null) store.SetString("SaveData", json);
        return new FlowHost(store);
    }

    [Fact]
    public void Play_opens_the_first_level_on_a_fresh_install_and_the_world_menu_afterwards()
    {
        using (var f = WithRecord(null))
        {
            f.Open("MainMenu");
            f.Click("PlayButton");
            Assert.True(f.WaitForScene("L1_01"));
        }
        // A second host with its own store: a result on level 1 means the game has been played, so
        // Play leads to the world menu.
        using (var f = WithRecord(Record(2, 0)))
        {
            f.Open("MainMenu");
            f.Click("PlayButton");
            Assert.True(f.WaitForScene("WorldSelectionMenu"));
        }
    }

    [Fact]
    public void The_world_button_shows_its_bones_out_of_sixty_and_opens_the_level_menu()
    {
        // Twenty levels with three bones each give the full total of 60.
        using var f = WithRecord(Record(Enumerable.Repeat(3, 20).ToArray()));
        f.Open("WorldSelectionMenu");
        var button = SceneObject.Find("World1").GetComponent<UIWorldButton>();
        Assert.Equal("WORLD - 1", button.worldText.text);
        Assert.Equal("60/60", button.bonesText.text);
        Assert.False(button.lockImg.ActiveSelf);
        f.Click("World1");
        Assert.True(f.WaitForScene("LevelSelectionMenu"));
        Assert.Equal("WORLD 1", SceneObject.Find("WorldText").GetComponent<Text>().text);
    }

    [Fact]
    public void Level_buttons_show_lit_bones_and_locked_levels_only_play_their_sound()
    {
        // This record gives all three kinds of button: level 1 with two bones, level 2 open with
        // none, and level 3 locked.
        using var f = WithRecord(Record(2, 0));
        f.Open("LevelSelectionMenu");
        var sounds = new List<string>();
        var buttons = Enumerable.Range(1, 20).Select(i => SceneObject.Find("Level" + i).GetComponent<UILevelButton>()).ToArray();
        // Recording sounds replace the real ones on every button. They share one list, which thus
        // shows which sound each click played and in what order.
        foreach (var b in buttons) { b.m_openLevelButton = new RecordingSound("open", sounds); b.m_lockedLevelButton = new RecordingSound("locked", sounds); }
        Sprite[] Bones(UILevelButton b) => new[] { b.bone1Img.sprite, b.bone2Img.sprite, b.bone3Img.sprite };

        Assert.Equal("1-1", buttons[0].levelText.text);
        Assert.Equal(new[] { buttons[0].boneOnSpr, buttons[0].boneOnSpr, buttons[0].boneOffSpr }, Bones(buttons[0]));
        Assert.All(Bones(buttons[1]), s => Assert.Same(buttons[1].boneOffSpr, s));
        Assert.True(buttons[2].locked);
        Assert.True(buttons[2].lockedObj.ActiveSelf);
        Assert.False(buttons[2].unlockedObj.ActiveSelf);
        Assert.Equal(UILevelButton.LOCKED_COLOR, buttons[2].button.TargetGraphic.color);
        Assert.Equal(Color.White, buttons[1].button.TargetGraphic.color);

        buttons[2].SetBones(7);                              // out of range: unchanged
        f.Click("Level3");
        // Gives a load wrongly started by the locked button a few frames to show up as a busy
        // transition.
        f.Host.Step(5);
        Assert.Equal(new[] { "locked" }, sounds);
        Assert.False(f.GM.IsTransitionBusy);
        f.Click("Level2");
        Assert.Equal(new[] { "locked", "open" }, sounds);
        Assert.True(f.WaitForScene("L1_02"));
    }

    [Fact]
    public void The_level_list_scrolls_only_once_the_pointer_left_the_dead_zone()
    {
        using var f = WithRecord(null);
        f.Open("LevelSelectionMenu");
        var view = EngineObject.FindObjectOfType<ScrollDeadzone>();
        var start = view.Content.AnchoredPosition;
        var p = SceneObject.Find("Level8").GetComponent<UIRect>().ScreenRect.Center;
        f.Host.PointerDown(p); f.Host.Step();
        // 30 pixels at a camera of size 5 on 720 pixels: about 0.42 world units, inside the zone.
        for (int i = 1; i <= 6; i++) { f.Host.PointerMove(p + new System.Numerics.Vector2(0, 5 * i)); f.Host.Step(); }
        // While trackScroll is true the press is still measured against the dead zone and the
        // content does not follow the pointer.
        Assert.True(view.trackScroll);
        Assert.Equal(start, view.Content.AnchoredPosition);
        // Goes on from 30 to 90 pixels, about 1.25 world units by the same measure. That leaves
        // the zone, so tracking ends and the content starts to move.
        for (int i = 1; i <= 6; i++) { f.Host.PointerMove(p + new System.Numerics.Vector2(0, 30 + 10 * i)); f.Host.Step(); }
        Assert.False(view.trackScroll);
        Assert.NotEqual(start, view.Content.AnchoredPosition);
        f.Host.PointerUp(); f.Host.Step();
    }

    [Fact]
    public void Pressing_back_twice_quickly_changes_the_scene_once()
    {
        using var f = WithRecord(Record(1, 0));
        f.Open("LevelSelectionMenu");
        var loads = new List<string>();
        // Subscribed after the level menu was opened, so the list holds only the loads that the
        // key presses cause.
        f.Host.Loop.Scenes.SceneLoaded += (s, _) => loads.Add(s.Name);
        f.Host.PressKey(Key.Escape);
        f.Host.PressKey(Key.Escape);
        Assert.True(f.WaitForScene("WorldSelectionMenu"));
        // Leaves time for a second load to turn up if the second press had been kept for later.
        // The press after this wait shows that the key works again.
        f.Host.StepSeconds(1.5f);
        Assert.Equal(new[] { "WorldSelectionMenu" }, loads);
        f.Host.PressKey(Key.Escape);
        Assert.True(f.WaitForScene("MainMenu"));
    }

    [Fact]
    public void Resetting_progress_in_two_steps_restores_the_defaults()
    {
        using var f = WithRecord(Record(3, 2, 1, 0));
        f.Open("MainMenu");
        // Sound is switched off first, so that finding it on again proves that the reset covers
        // the audio switches as well as the progress.
        f.GM.SetMusic(false);
        f.GM.SetSfx(false);
        f.Click("SettingsButton");
        f.Host.StepSeconds(0.4f);
        f.Click("ResetButton");
        Assert.True(SceneObject.Find("ResetDataFirst").ActiveSelf);
        // Each dialog has its own AcceptButton, so the button is looked up under its dialog; the
        // name alone would not say which one is meant.
        f.Click(SceneObject.Find("ResetDataFirst").Transform.Find("AcceptButton").SceneObject);
        Assert.True(SceneObject.Find("ResetDataLast").ActiveSelf);
        f.Click(SceneObject.Find("ResetDataLast").Transform.Find("AcceptButton").SceneObject);
        Assert.True(SceneObject.Find("ResetDataDone").ActiveSelf);
        Assert.True(f.GM.Music && f.GM.SFX && f.GM.FirstTime());
        Assert.Equal(Record(), Store.GetString("SaveData"));
        f.Click(SceneObject.Find("ResetDataDone").Transform.Find("AcceptButton").SceneObject);
        Assert.Null(SceneObject.Find("Settings"));           // the whole settings layer is hidden
    }

    [Fact]
    public void Leaving_a_reset_dialog_returns_to_the_resting_popup()
    {
        using var f = WithRecord(Record(3));
        f.Open("MainMenu");
        var menu = FindBehaviour<UIMainMenu>();
        // The handlers are called without a step in between, so the abort itself must put both
        // animators in their resting states, with no opening animation left to play.
        menu.OpenSettings();
        menu.ResetDataOpen();
        menu.ResetDataAbort();
        Assert.True(menu.settingsPopUp.ActiveSelf);
        Assert.False(menu.resetDataFirst.ActiveSelf);
        Assert.Equal("popup_pause_IDLE", menu.anPopupSettings.GetCurrentStateName());
        Assert.Equal("bg_pause_ON", menu.anBgSettings.GetCurrentStateName());
        Assert.Equal(3, f.GM.GetLevelBones(0, 0));
    }

    [Fact]
    public void Opening_the_settings_after_muting_music_shows_the_music_toggle_off()
    {
        using var f = WithRecord(null);
        f.Open("MainMenu");
        var menu = FindBehaviour<UIMainMenu>();
        f.Click("SettingsButton");
        f.Host.StepSeconds(0.4f);
        Assert.StartsWith("v", menu.versionText.text);
        f.Click("MusicToggle");
        Assert.False(f.GM.Music);
        Assert.False(menu.musicToggle.isOn);
        f.Click("CloseButton");
        f.Host.StepSeconds(0.5f);
        Assert.False(menu.settings.ActiveSelf);
        // Changes only the look and leaves GM.Music false, so the toggle and the setting now
        // disagree. Opening the popup must take the state from the setting.
        menu.musicToggle.SetVisualState(true);               // a stale look is replaced on opening
        f.Click("SettingsButton");
        Assert.False(menu.musicToggle.isOn);
        Assert.Same(menu.musicToggle.spriteOff, ((Image)menu.musicToggle.button.TargetGraphic).sprite);
        Assert.True(menu.sfxToggle.isOn);
    }

    [Fact]
    public void The_credits_scroll_up_start_over_past_their_top_and_hide_the_profile_button()
    {
        using var f = WithRecord(null);
        // Started here because the profile button belongs to mainMenu, which the test reaches by
        // way of this scene.
        f.Open("VelomarPlus");
        Assert.True(f.WaitForScene("MainMenu"));
        var menu = FindBehaviour<UIMainMenu>();
        var profile = Services.mainMenu.Instance.profileButtonScreen;
        Assert.True(profile.ActiveSelf);
        menu.OpenSettings();
        menu.OpenCredits();
        var credits = menu.credits;
        Assert.True(credits.SceneObject.ActiveSelf && credits.scroll);
        Assert.False(menu.settings.ActiveSelf);
        Assert.False(profile.ActiveSelf);
        float y0 = credits.rectTransform.AnchoredPosition.Y;
        // The credits start half a screen height below zero: 720 / 2 gives -360.
        Assert.Equal(-(720 / 2), y0);
        f.Host.StepSeconds(1f);
        // After one second the text has moved up by speed units, compared after rounding to whole
        // units.
        Assert.Equal(y0 + credits.speed, credits.rectTransform.AnchoredPosition.Y, 0);
        // Puts the top 10 units above the present place, so the credits pass it within the next
        // 0.2 s. Without starting over they would stay above y0 + speed.
        credits.maxY = y0 + credits.speed + 10f;
        f.Host.StepSeconds(0.2f);
        Assert.True(credits.rectTransform.AnchoredPosition.Y < y0 + 50f);   // started over
        menu.CloseCredits();
        Assert.False(credits.SceneObject.ActiveSelf);
        Assert.True(profile.ActiveSelf);
    }

    [Fact]
    public void The_end_screen_button_returns_to_the_main_menu()
    {
        using var f = WithRecord(null);
        // Opened directly, so the button has to work without a level having been played before.
        f.Open("EndGame");
        f.Click("MainMenuButton");
        Assert.True(f.WaitForScene("MainMenu"));
    }

    /// <summary>
    /// Searches the loaded scene, so a test must open its scene before it calls this.
    /// </summary>
    private static T FindBehaviour<T>() where T : class => EngineObject.FindObjectOfType<T>();
}
