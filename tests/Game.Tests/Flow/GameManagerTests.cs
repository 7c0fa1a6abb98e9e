/*
 * Checks how GameManager keeps progress, loads scenes, runs the transition, asks for feedback,
 * switches audio and signs out, with actual scenes run in a FlowHost that each test opens and
 * disposes. A test opens MainMenu directly, or starts at VelomarPlus and waits for MainMenu when
 * it needs mainMenu or velomarPlusSystem. Scene requests only take effect over later frames, so
 * tests step the host or call WaitForScene before they read the scene. Results and gates go by
 * currentWorld and currentLevel, which tests set by hand before the call. A test that spans
 * several starts, or reads the file, passes in its own store.
 */
using Engine;
using Engine.Audio;
using Engine.Storage;
using Game.Flow;
using Services;
using TestSupport;
using Velomar.Audio;
using Xunit;

namespace Game.Tests.Flow;

public class GameManagerTests
{
    [Fact]
    public void Results_keep_the_best_and_unlock_the_next_level_only()
    {
        using var f = new FlowHost();
        f.Open("MainMenu");
        var gm = f.GM;
        Assert.True(gm.FirstTime());
        // A stored -1 marks a locked level and 0 to 3 an open one with that many bones, so a fresh
        // record has level 0 open and the other 19 at -1.
        Assert.Equal(0, gm.GetLevelBones(0, 0));
        Assert.All(Enumerable.Range(1, 19), l => Assert.Equal(-1, gm.GetLevelBones(0, l)));

        gm.currentLevel = 0;
        // Finishing with no bones still counts: level 0 reads 0 before and after, yet level 1 goes
        // from -1 to 0 and FirstTime turns false.
        gm.UpdateLevelData(0);
        Assert.Equal(0, gm.GetLevelBones(0, 0));
        Assert.Equal(0, gm.GetLevelBones(0, 1));
        Assert.False(gm.FirstTime());

        gm.currentLevel = 1;
        gm.UpdateLevelData(3);
        gm.UpdateLevelData(1);                        // a weaker run keeps the best
        Assert.Equal(3, gm.GetLevelBones(0, 1));
        // Levels 0 to 2 give 0 + 3 + 0. The -1 of a locked level must stay out of the total, or
        // the 17 levels still locked would pull it down to -14.
        Assert.Equal(3, gm.GetWorldBones(0));

        // Level 19 is picked while it is still locked, and its result is stored all the same. Its
        // neighbour stays locked and no second world is added to the record.
        gm.currentLevel = 19;
        gm.UpdateLevelData(2);                        // the last level unlocks nothing
        Assert.Equal(2, gm.GetLevelBones(0, 19));
        Assert.Equal(-1, gm.GetLevelBones(0, 18));
        Assert.Single(gm.data.worlds);
    }

    /// <summary>
    /// Each row puts just one value out of range and keeps the other two valid, so the warning can
    /// only come from that one: the only world is 0, levels run from 0 to 19, and bones end at 3.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 2, "World is not valid: 1")]
    [InlineData(0, 20, 2, "Level is not valid: 20")]
    [InlineData(0, -1, 2, "Level is not valid: -1")]
    [InlineData(0, 3, 4, "Bones is not valid: 4")]
    [InlineData(0, 3, -2, "Bones is not valid: -2")]
    public void Invalid_results_warn_and_change_nothing(int world, int level, int bones, string warning)
    {
        using var f = new FlowHost();
        f.Open("MainMenu");
        // The whole record is compared as text, so a stray write to another level would show too,
        // not only one to the level addressed.
        string before = f.GM.data.ToJson();
        f.GM.currentWorld = world;
        f.GM.currentLevel = level;
        using var log = new LogCapture();
        f.GM.UpdateLevelData(bones);
        Assert.Contains(warning, log.Warnings);
        Assert.Equal(before, f.GM.data.ToJson());
    }

    /// <summary>
    /// Indexes count from zero and scene names from one. Levels 8 and 9 sit on either side of the
    /// step from L1_09 to L1_10, where the padding zero goes away.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "L1_01")]
    [InlineData(0, 8, "L1_09")]
    [InlineData(0, 9, "L1_10")]
    [InlineData(0, 19, "L1_20")]
    public void Level_scene_names_count_from_one_with_two_digits(int world, int level, string name)
    {
        Assert.Equal(name, GameManager.LevelSceneName(world, level));
        using var f = new FlowHost();
        f.Open("MainMenu");
        f.GM.LoadLevel(world, level);
        Assert.True(f.WaitForScene(name));
        Assert.Equal(level, f.GM.CurrentLevel);
        // The label shown to the player has no padding: level 8 loads L1_09 but reads LEVEL 1-9.
        Assert.Equal("LEVEL 1-" + (level + 1), f.GM.CurrentLevelStr);
    }

    [Fact]
    public void A_world_past_the_last_loads_the_end_screen_and_keeps_the_current_level()
    {
        using var f = new FlowHost();
        f.Open("MainMenu");
        f.GM.currentLevel = 19;
        // World 1 lies past the only world, 0. Had the call stored its arguments, the checks below
        // would read world 1 and level 0 instead of 0 and 19.
        f.GM.LoadLevel(1, 0);
        Assert.True(f.WaitForScene("EndGame"));
        Assert.Equal(0, f.GM.CurrentWorld);
        Assert.Equal(19, f.GM.CurrentLevel);
    }

    [Fact]
    public void A_scene_request_during_a_transition_is_ignored()
    {
        using var f = new FlowHost();
        f.Open("MainMenu");
        f.GM.LoadWorldMenu();
        f.Host.Step(5);
        Assert.True(f.GM.IsTransitionBusy);
        // Both requests arrive while the first transition is busy, so they must be dropped and not
        // queued.
        f.GM.LoadMainMenu();
        f.GM.LoadWorld(0);
        Assert.True(f.WaitForScene("WorldSelectionMenu"));
        // Two more seconds give a queued request time to show itself as another scene change, or
        // as input that stays off.
        f.Host.StepSeconds(2f);
        Assert.Equal("WorldSelectionMenu", f.SceneName);
        Assert.True(f.GM.isInputEnable);
    }

    [Fact]
    public void The_transition_closes_eased_out_holds_then_opens_after_the_load()
    {
        using var f = new FlowHost();
        f.Open("MainMenu");
        var t = f.GM.m_transitionUI;
        // At half time the cubic curves give 1 - 0.5³ = 0.875 when eased out and 0.5³ = 0.125 when
        // eased in.
        Assert.Equal(0.875f, TransitionUI.EaseOutCubic(0.5f), 4);
        Assert.Equal(0.125f, TransitionUI.EaseInCubic(0.5f), 4);
        f.GM.LoadWorldMenu();
        Assert.False(f.GM.isInputEnable);
        // Closing shrinks the size from m_inSize. Eased out, about 0.125 of it is left at half
        // time, while a linear close would leave 0.5, so the bound of 0.2 tells the two apart.
        f.Host.StepSeconds(t.m_transitionDuration / 2);
        Assert.True(t.m_currentSize < t.m_inSize * 0.2f);   // eased out: most of the way after half the time
        // The extra 0.02 s steps just past the end of the closing, into the hold, where the
        // animation has stopped but the old scene is still the active one.
        f.Host.StepSeconds(t.m_transitionDuration / 2 + 0.02f);
        Assert.False(t.m_playing);
        Assert.True(t.m_loading);                           // the hold after closing
        Assert.Equal("MainMenu", f.SceneName);
        Assert.True(f.WaitForScene("WorldSelectionMenu"));
        // Both images are read without another step, so they must already be off when WaitForScene
        // returns.
        Assert.False(t.m_transitionImage.SceneObject.ActiveSelf);
        Assert.False(t.m_blackTransitionImage.ActiveSelf);
    }

    [Theory]
    [InlineData(0, true)]     // L1_01: its camera pans to the ball first
    [InlineData(1, false)]    // L1_02: a still camera
    public void After_the_opening_input_waits_for_a_moving_camera_to_end_its_pan(int level, bool waits)
    {
        using var f = new FlowHost();
        f.Open("MainMenu");
        f.GM.LoadLevel(0, level);
        string scene = GameManager.LevelSceneName(0, level);
        // Stops at the first frame where the scene is loaded and the transition is gone. Input is
        // left out of the condition, because its state at that moment is what the two rows
        // compare.
        Assert.True(f.Host.StepUntil(() => f.SceneName == scene && !f.GM.IsTransitionBusy && !f.GM.m_transitionUI.IsImageShowing, 600));
        var cam = Game.Gameplay.CameraManager.Instance;
        // Movement on either axis makes it a moving camera, and input is then still off. The last
        // check makes sure that input comes on in both cases within 600 frames.
        Assert.Equal(waits, cam.enableMovementX || cam.enableMovementY);
        Assert.Equal(!waits, f.GM.isInputEnable);
        Assert.True(f.Host.StepUntil(() => f.GM.isInputEnable, 600));
    }

    [Theory]
    [InlineData("WorldSelectionMenu", false)]
    [InlineData("L1_01", false)]
    [InlineData("LevelSelectionMenu", true)]
    [InlineData("L1_02", true)]
    public void The_profile_button_is_hidden_on_the_way_to_the_world_menu_and_the_first_level_only(string scene, bool shown)
    {
        using var f = new FlowHost();
        f.Open("VelomarPlus");
        Assert.True(f.WaitForScene("MainMenu"));
        // The same button object is read before and after the load. It is checked to be on first,
        // so a hidden button at the end is the work of the load and not of the starting state.
        var profile = mainMenu.Instance.profileButtonScreen;
        Assert.True(profile.ActiveSelf);
        if (scene == "WorldSelectionMenu") f.GM.LoadWorldMenu();
        else if (scene == "LevelSelectionMenu") f.GM.LoadWorld(0);
        else f.GM.LoadLevel(0, scene == "L1_01" ? 0 : 1);
        Assert.True(f.WaitForScene(scene));
        Assert.Equal(shown, profile.ActiveSelf);
    }

    [Fact]
    public void Each_feedback_gate_fires_once_even_across_restarts()
    {
        var store = new MemoryKeyValueStore();
        // One start a gate: the first start's quiet level is no gate, the second start's is the
        // first gate, already fired in the first start.
        foreach (var (quietLevel, gate, askedKey) in new[] { (9, 10, "askedFirstFeedback"), (10, 19, "askedLastFeedback") })
        {
            // Disposed at the end of each pass, so the second pass is a new start on the same
            // store. With a fresh store, level 10 would fire again there and fail as the quiet
            // level.
            using var f = new FlowHost(store);
            f.Open("VelomarPlus");
            Assert.True(f.WaitForScene("MainMenu"));
            var gm = f.GM;
            gm.currentLevel = quietLevel;
            Assert.False(gm.CheckFeedback());
            gm.currentLevel = gate;
            Assert.True(gm.CheckFeedback());
            // The panel has to be closed here, or the check after the second CheckFeedback would
            // see the panel that the first one opened.
            AssertFeedbackShownAndClose();
            Assert.False(gm.CheckFeedback());
            Assert.False(mainMenu.Instance.screenFeedback.ActiveSelf);
            Assert.Equal(1, store.GetInt(askedKey));
        }
    }

    private static void AssertFeedbackShownAndClose()
    {
        var feedback = mainMenu.Instance.screenFeedback;
        // ActiveInHierarchy also needs the parents to be on, so a panel switched on inside a
        // hidden layer does not pass as shown.
        Assert.True(feedback.ActiveInHierarchy);
        feedback.SetActive(false);
    }

    [Fact]
    public void The_sign_up_gate_never_fires_because_the_player_counts_as_signed_in()
    {
        using var f = new FlowHost();
        f.Open("VelomarPlus");
        Assert.True(f.WaitForScene("MainMenu"));
        for (int l = 0; l < GameManager.LEVELS_PER_WORLD; l++)
        {
            f.GM.currentLevel = l;
            Assert.False(f.GM.CheckForceRegistration());
        }
        // A false result alone would not rule out a flag left in the store, so the stored value is
        // checked as well.
        Assert.Equal(0, Store.GetInt("forceRegistration"));
    }

    [Fact]
    public void The_forced_gate_flag_is_cleared_on_pause_resume_and_quit()
    {
        using var f = new FlowHost();
        f.Open("MainMenu");
        // The order matters: resuming follows the pause, and quitting comes last. The flag is set
        // anew before each step, so each of the three has to clear it by itself.
        foreach (var step in new Action[] { () => f.Host.Loop.SetPaused(true), () => f.Host.Loop.SetPaused(false), () => f.Host.Loop.Quit() })
        {
            Store.SetInt("forceRegistration", 1);
            step();
            Assert.Equal(0, Store.GetInt("forceRegistration"));
        }
    }

    [Fact]
    public void The_cleared_flag_is_on_disk_as_soon_as_the_app_is_paused()
    {
        using var dir = new TempFolder();
        string file = dir.File("store.db");
        var store = SqliteKeyValueStore.Open(file);
        using (store)
        {
            store.SetInt("forceRegistration", 1);
            // Puts a 1 on disk first, so that the 0 read at the end can only come from a save made
            // during the pause.
            store.Save();
            using var f = new FlowHost(store);
            f.Open("MainMenu");
            f.Host.Loop.SetPaused(true);
            // The process ends here, while paused: what another process reads is what was saved.
            using var reader = SqliteKeyValueStore.Open(file);
            // The fallback of -1 tells a stored 0 from a missing key, which would also look
            // cleared with a fallback of 0.
            Assert.Equal(0, reader.GetInt("forceRegistration", -1));
        }
    }

    [Fact]
    public void Clearing_the_data_restores_the_defaults_and_unmutes_the_mixer()
    {
        using var f = new FlowHost();
        f.Open("MainMenu");
        var mixer = MenuAudioSettings.Instance.audioMixer;
        Assert.NotNull(mixer);
        // Music, effects and progress are all moved off their defaults first, so that each check
        // after ClearData has something to prove.
        f.GM.SetMusic(false);
        f.GM.SetSfx(false);
        f.GM.currentLevel = 0;
        f.GM.UpdateLevelData(3);
        Assert.True(mixer.GetFloat("MusicVolume", out float music) && music == -80f);
        Assert.True(mixer.GetFloat("SFXVolume", out float sfx) && sfx == -80f);
        f.GM.ClearData();
        Assert.True(f.GM.Music && f.GM.SFX && f.GM.FirstTime());
        // Restoring the saved switches is not enough: the mixer holds its own volumes and would
        // stay at -80 if ClearData did not set them too.
        Assert.True(mixer.GetFloat("MusicVolume", out music) && music == 0f);
        Assert.True(mixer.GetFloat("SFXVolume", out sfx) && sfx == 0f);
        Assert.Equal(SaveData.CreateDefault(1, 20).ToJson(), Store.GetString("SaveData"));
    }

    [Fact]
    public void An_audio_device_change_restarts_the_music_only_when_music_is_on()
    {
        using var f = new FlowHost();
        f.Open("MainMenu");
        var player = f.GM.m_musicPlayer;
        // A pooled looping source that the device change stopped.
        var hum = AudioManager.Instance.GetAudioSource().m_source;
        // One second of silence: 44100 zero samples on one channel at 44100 a second. The test
        // never plays it, so it can only be started by the handling of the device change.
        hum.Clip = AudioClip.Create("hum", new float[44100], 1, 44100);
        hum.Loop = true;
        f.GM.SetMusic(false);
        f.GM.StopMusic();
        f.Host.Step();
        AudioSettings.NotifyConfigurationChanged(true);
        // Both halves wait the same three frames, so silence here comes from the music switch and
        // not from too short a wait.
        f.Host.Step(3);
        Assert.False(player.IsPlaying);
        Assert.False(hum.IsPlaying);

        f.GM.SetMusic(true);
        AudioSettings.NotifyConfigurationChanged(true);
        f.Host.Step(3);
        Assert.True(player.IsPlaying);
        Assert.True(hum.IsPlaying);
        Assert.Equal("MenuMusic", player.m_playlist.GetClip(0)?.name);
    }

    [Fact]
    public void Signing_out_stops_the_audio_and_returns_to_the_first_scene()
    {
        using var f = new FlowHost();
        f.Open("VelomarPlus");
        Assert.True(f.WaitForScene("MainMenu"));
        f.Host.Step(30);
        Assert.True(f.GM.m_musicPlayer.IsPlaying);
        f.GM.SignOutQV();
        // Read without a step in between, so the sound must stop within SignOutQV itself, while
        // the scene change is seen only after the next frame.
        Assert.False(f.GM.m_musicPlayer.IsPlaying);
        var record = System.Text.Json.JsonSerializer.Deserialize<velomarPlusSystem.Credentials>(velomarPlusSystem.Instance.GetCredentials());
        Assert.Equal("", record.username);
        Assert.False(string.IsNullOrEmpty(velomarPlusSystem.Instance.GetLogoutTimeStamp()));
        Assert.False(Store.HasKey("logout_timestamp"));
        f.Host.Step();
        Assert.Equal("VelomarPlus", f.SceneName);
        // Splash may already have passed on to the main menu by itself, so ending there is
        // accepted too.
        Assert.True(f.WaitForScene("Splash") || f.SceneName == "MainMenu");
    }
}
