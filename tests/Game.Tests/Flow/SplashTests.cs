/*
 * Runs the splash scene and checks which video it picks, whether its sound is muted, and how it
 * hands over to the main menu. The tests load a scene on a FlowHost and step frames by hand until
 * a flag of SplashGQ or the scene name changes. The normal order is video started, video finished,
 * veil faded out, main menu loaded. A clip that fails, a video that never ends or a stuck veil
 * must reach the same menu, but with a warning that starts with "Splash".
 */
using Engine;
using Engine.Animation;
using Engine.Storage;
using Game.Flow;
using Game.Flow.Screens;
using TestSupport;
using Xunit;

namespace Game.Tests.Flow;

public class SplashTests
{
    /// <summary>
    /// What counts is the long side over the short one: 2400 by 1080 is about 2.22 in either
    /// orientation and gives Foldz, 2000 by 1600 is 1.25 and gives Unfoldz, and 1920 by 1080 is
    /// about 1.78 and gives the plain video.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, "VideoLandscapeFoldz")]
    [InlineData(1080, 2400, "VideoLandscapeFoldz")]
    [InlineData(2000, 1600, "VideoLandscapeUnfoldz")]
    [InlineData(1920, 1080, "VideoLandscape")]
    public void The_video_is_chosen_by_the_screen_shape(int width, int height, string video)
    {
        using var f = new FlowHost(width: width, height: height);
        f.Host.LoadScene(1);
        var splash = EngineObject.FindObjectOfType<SplashGQ>();
        Assert.Equal(video, splash.m_chosenVideo.Name);
        Assert.True(splash.m_chosenVideo.ActiveSelf);
        // Checking the chosen video alone would miss a second one left active beside it.
        Assert.Equal(1, new[] { splash.videoLandscape, splash.videoLandscapeFoldz, splash.videoLandscapeUnfoldz }.Count(v => v.ActiveSelf));
    }

    /// <summary>
    /// Null means that nothing is stored; the default record has music on, so the video is then
    /// heard.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_video_sound_follows_the_stored_music_setting(bool? music, bool muted)
    {
        var store = new MemoryKeyValueStore();
        if (music != null)
        {
            var d = SaveData.CreateDefault(1, 20);
            d.music = music.Value;
            store.SetString("SaveData", d.ToJson());
        }
        using var f = new FlowHost(store);
        f.Host.LoadScene(1);
        var splash = EngineObject.FindObjectOfType<SplashGQ>();
        Assert.Equal(muted, splash.m_videoPlayer.GetDirectAudioMute(0));
    }

    [Fact]
    public void The_main_menu_loads_after_the_veil_faded_out_not_when_the_video_ends()
    {
        using var log = new LogCapture();
        using var f = new FlowHost();
        f.Host.LoadScene(1);
        var splash = EngineObject.FindObjectOfType<SplashGQ>();
        // The number is a limit in frames, 60 to the second; StepUntil returns false when the
        // condition has not come true by then.
        Assert.True(f.Host.StepUntil(() => splash.m_videoStarted, 10));
        Assert.Equal(SplashGQ.VEIL_FADE_IN, splash.splashAnimator.GetCurrentStateName());
        Assert.True(f.Host.StepUntil(() => splash.m_videoFinished, 300));
        Assert.Equal(SplashGQ.VEIL_FADE_OUT, splash.splashAnimator.GetCurrentStateName());
        // At 0.4 s the fade is still running, so a menu loaded directly at the end of the video
        // would fail the next check. The 30 frames after it cover the remaining 0.1 s with room to
        // spare.
        f.Host.StepSeconds(0.4f);                            // the fade lasts 0.5 s
        Assert.Equal("Splash", f.SceneName);
        Assert.True(f.Host.StepUntil(() => f.SceneName == "MainMenu", 30));
        Assert.DoesNotContain(log.Warnings, w => w.StartsWith("Splash"));
    }

    [Fact]
    public void A_veil_fade_longer_than_the_time_out_is_waited_for()
    {
        using var log = new LogCapture();
        using var f = new FlowHost();
        f.Host.LoadScene(1);
        var splash = EngineObject.FindObjectOfType<SplashGQ>();
        Assert.True(f.Host.StepUntil(() => splash.m_videoStarted, 10));
        splash.splashAnimator.Speed = 0.1f;                  // the 0.5 s fade-out now takes 5 s
        Assert.True(f.Host.StepUntil(() => splash.m_videoFinished, 600));
        // The time-out has passed here while the slowed fade is still moving, so it must not cut
        // the fade short. This works only while veilTimeout + 1 stays below the 5 s fade, and the
        // 120 frames that follow must reach its end, which puts veilTimeout at roughly 2 to 4 s.
        f.Host.StepSeconds(splash.veilTimeout + 1f);
        Assert.Equal("Splash", f.SceneName);
        Assert.True(f.Host.StepUntil(() => f.SceneName == "MainMenu", 120));
        Assert.DoesNotContain(log.Warnings, w => w.StartsWith("Splash"));
    }

    [Fact]
    public void The_splash_goes_on_to_the_main_menu_when_the_video_cannot_play()
    {
        // ClipFactory is static, so the old one is kept and put back in the finally block;
        // otherwise later tests would also get a clip without frames.
        var factory = SplashScene.ClipFactory;
        SplashScene.ClipFactory = (name, w, h) => new VideoClip { Name = name };   // no frames: fails to prepare
        try
        {
            using var log = new LogCapture();
            using var f = new FlowHost();
            f.Host.LoadScene(1);
            Assert.True(f.Host.StepUntil(() => f.SceneName == "MainMenu", 30));
            Assert.Contains(log.Warnings, w => w.StartsWith("Splash video failed"));
        }
        finally { SplashScene.ClipFactory = factory; }
    }

    [Fact]
    public void The_splash_goes_on_after_a_time_out_when_the_video_never_ends_or_the_veil_never_fades()
    {
        using (var log = new LogCapture())
        using (var f = new FlowHost())
        {
            f.Host.LoadScene(1);
            var splash = EngineObject.FindObjectOfType<SplashGQ>();
            Assert.True(f.Host.StepUntil(() => splash.m_videoStarted, 10));
            splash.m_videoPlayer.Enabled = false;            // the player stops and never reports its end
            // The splash waits for the clip's own length plus videoEndTimeout. Half a second
            // before that limit it must still be showing, which proves that the time-out does not
            // cut off a normal video.
            float limit = splash.m_videoPlayer.Length + splash.videoEndTimeout;
            f.Host.StepSeconds(limit - 0.5f);
            Assert.Equal("Splash", f.SceneName);
            Assert.True(f.Host.StepUntil(() => f.SceneName == "MainMenu", 60));
            Assert.Contains(log.Warnings, w => w.StartsWith("Splash video did not end"));
        }
        using (var log = new LogCapture())
        using (var f = new FlowHost())
        {
            f.Host.LoadScene(1);
            var splash = EngineObject.FindObjectOfType<SplashGQ>();
            Assert.True(f.Host.StepUntil(() => splash.m_videoFinished, 300));
            splash.splashAnimator.Enabled = false;           // the veil never reaches the end of its fade
            // The limit is the 0.5 s fade plus veilTimeout, turned into frames, with 30 frames to
            // spare.
            Assert.True(f.Host.StepUntil(() => f.SceneName == "MainMenu", (int)((0.5f + splash.veilTimeout) * 60) + 30));
            Assert.Contains(log.Warnings, w => w.StartsWith("Splash veil did not finish"));
        }
    }

    [Fact]
    public void An_object_marked_for_android_stays_hidden()
    {
        using var f = new FlowHost();
        f.Host.LoadScene(1);
        var o = SceneObject.Find("SplashCanvas").Transform.Find("AndroidNotice").SceneObject;
        Assert.False(o.ActiveSelf);
        // Asking for it to be shown must have no effect, so the object is held hidden and not
        // merely inactive at load.
        o.SetActive(true);
        Assert.False(o.ActiveSelf);
    }

    [Fact]
    public void The_whole_start_runs_from_the_first_scene_to_the_main_menu()
    {
        using var f = new FlowHost();
        // Starts at scene 0, not at the splash, because the services object checked below must
        // have come up on the way to the menu.
        f.Host.LoadScene(0);
        Assert.True(f.WaitForScene("MainMenu"));
        Assert.NotNull(Services.velomarPlusSystem.Instance);
        Assert.True(Services.mainMenu.Instance.profileButtonScreen.ActiveSelf);
    }
}
