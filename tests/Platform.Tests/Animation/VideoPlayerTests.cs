/*
 * Checks VideoPlayer from preparation to the end of a clip: event order, frame selection, looping,
 * pausing, failed preparation, muting and time scaling. Clips are made in memory, either from
 * textures whose red value identifies the frame or from a paint callback, so no video file is
 * needed. A player comes from MakePlayer and is driven by stepping a HeadlessHost at 0.1 s per
 * frame. Preparation happens on the player's next frame, so a test must step once before it can
 * expect a picture or running time.
 */
using Engine;
using Engine.Animation;
using Engine.Rendering;
using TestSupport;
using Xunit;

namespace Platform.Tests.Animation;

public class VideoPlayerTests
{
    private static Texture Solid(byte shade)
    {
        var t = new Texture(4, 2);
        // Pixels holds four bytes per pixel, so the loop goes by 4 and writes the first (red) and
        // the fourth (alpha). Tests tell frames apart by reading R8.
        for (int i = 0; i < t.Pixels.Length; i += 4) { t.Pixels[i] = shade; t.Pixels[i + 3] = 255; }
        return t;
    }

    private static VideoPlayer MakePlayer(VideoClip clip, bool playOnAwake = false, Action<VideoPlayer> init = null)
        => new SceneObject("Video").AddComponent<VideoPlayer>(v => { v.clip = clip; v.playOnAwake = playOnAwake; init?.Invoke(v); });

    [Fact]
    public void A_prepared_clip_plays_its_frames_and_reports_its_end_once()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var frames = new[] { Solid(10), Solid(20), Solid(30), Solid(40) };
        // 4 frames at 4 per second; the length is the count divided by the rate.
        var player = MakePlayer(VideoClip.FromFrames("intro", 4f, frames));   // 1 second
        var log = new List<string>();
        player.Prepared += _ => log.Add("prepared");
        player.PlaybackStarted += _ => log.Add("started");
        player.LoopPointReached += _ => log.Add("end");

        Assert.Equal(1f, player.Length, 4);
        player.Prepare();
        Assert.False(player.IsPrepared);                 // ready at the player's next frame
        host.Step();
        Assert.True(player.IsPrepared);
        Assert.Equal(new[] { "prepared" }, log);
        var texture = player.CurrentFrameTexture;
        Assert.Equal(10, texture.GetPixel(0, 0).R8);

        player.Play();
        Assert.True(player.IsPlaying);
        // Taken after the first frame is already on the texture, so the check below counts only
        // later refreshes.
        int version = texture.Version;
        // 0.3 s x 4 per second = 1.2, rounded down to frame 1. Three steps cross just one frame
        // boundary, hence a single new version.
        host.Step(3);                                    // 0.3 s: frame 1
        Assert.Equal(1, player.Frame);
        Assert.Equal(20, texture.GetPixel(3, 1).R8);
        Assert.Same(texture, player.CurrentFrameTexture);  // one texture, refreshed in place
        Assert.Equal(version + 1, texture.Version);        // only when the frame changed
        host.StepUntil(() => !player.IsPlaying, 20);
        Assert.Equal(new[] { "prepared", "started", "end" }, log);
        // At the end the time stays at the clip length instead of going back to 0.
        Assert.Equal(1f, player.Time, 4);
        Assert.Equal(40, texture.GetPixel(0, 0).R8);     // the last frame stays
        host.Step(5);
        Assert.Single(log, "end");

        player.Play();                                   // playing again starts from the beginning
        host.Step();
        Assert.True(player.IsPlaying);
        Assert.Equal(0.1f, player.Time, 4);
    }

    [Fact]
    public void Play_on_awake_prepares_then_plays_and_a_looping_clip_keeps_going()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        int painted = 0;
        // Half a second at 10 frames per second gives 5 frames per pass. The painter writes the
        // time it receives into the red channel, so the pixel shows which moment was painted.
        var clip = VideoClip.Procedural("logo", 0.5f, 10f, 8, 8, (time, tex) =>
        {
            painted++;
            tex.SetPixel(0, 0, new Color(time, 0, 0));
        });
        var player = MakePlayer(clip, playOnAwake: true, v => v.IsLooping = true);
        int loops = 0;
        player.LoopPointReached += _ => loops++;
        // This step is spent on preparing and starting. Time is still 0 after it, so the 12 steps
        // below give 1.2 s and not 1.3.
        host.Step();
        Assert.True(player.IsPlaying);
        host.Step(12);                                   // 1.2 s of a 0.5 s clip
        // 1.2 s passes the end at 0.5 and at 1.0, which leaves 0.2 s, or frame 0.2 x 10 = 2.
        Assert.Equal(2, loops);
        Assert.True(player.IsPlaying);
        Assert.Equal(0.2f, player.Time, 3);
        Assert.Equal(2, player.Frame);
        Assert.Equal(new Color(0.2f, 0, 0).R8, player.CurrentFrameTexture.GetPixel(0, 0).R8);
        Assert.InRange(painted, 12, 14);                 // once per shown frame

        player.Pause();
        Assert.True(player.IsPaused);
        host.Step(3);
        // Pausing keeps the position, whereas disabling the object, below, puts it back to 0.
        Assert.Equal(0.2f, player.Time, 3);
        player.SceneObject.SetActive(false);             // disabling stops it
        Assert.False(player.IsPlaying);
        Assert.Equal(0f, player.Time);
    }

    [Fact]
    public void A_clip_that_cannot_be_prepared_reports_an_error_and_never_prepares()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        using var log = new LogCapture();
        // One clip per reason to refuse: no content, a rate of 0, frames of different sizes (4x2
        // and 2x2), a length of 0, and no clip at all.
        var broken = new[]
        {
            new VideoClip { Name = "empty" },
            VideoClip.FromFrames("nofps", 0f, new[] { Solid(1) }),
            VideoClip.FromFrames("mixed", 10f, new[] { Solid(1), new Texture(2, 2) }),
            VideoClip.Procedural("short", 0f, 30f, 4, 4, (_, _) => { }),
            null,
        };
        foreach (var clip in broken)
        {
            var player = MakePlayer(clip);
            var errors = new List<string>();
            bool prepared = false;
            player.ErrorReceived += (_, message) => errors.Add(message);
            player.Prepared += _ => prepared = true;
            // Play on an unprepared player starts the preparation itself, so the failure shows up
            // without a call to Prepare.
            player.Play();
            // More frames than preparation takes, so a player that tried again each frame would
            // report more than one error.
            host.Step(3);
            Assert.Single(errors);
            Assert.False(prepared);
            Assert.False(player.IsPrepared);
            Assert.False(player.IsPlaying);
            Assert.Null(player.CurrentFrameTexture);
        }
        // Players from earlier rounds stay in the scene and go on being stepped, so the exact
        // total also shows that none of them logs again later.
        Assert.Equal(broken.Length, log.Errors.Count(e => e.Contains("cannot prepare")));
    }

    [Fact]
    public void Audio_track_0_can_be_muted_and_game_time_playback_halts_at_time_scale_zero()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var clip = VideoClip.FromFrames("intro", 10f, new[] { Solid(1), Solid(2), Solid(3) });
        var player = MakePlayer(clip, init: v => v.timeUpdateMode = VideoTimeUpdateMode.GameTime);
        Assert.False(player.GetDirectAudioMute(0));
        player.SetDirectAudioMute(0, true);
        Assert.True(player.GetDirectAudioMute(0));
        player.SetDirectAudioMute(0, false);
        Assert.False(player.GetDirectAudioMute(0));

        player.Play();
        // Uses up the preparing frame while the scale is still 1; the clip time stays at 0.
        host.Step();
        Time.TimeScale = 0f;
        host.Step(3);
        Assert.Equal(0f, player.Time);
        Time.TimeScale = 1f;
        player.PlaybackSpeed = 2f;
        // One frame of 0.1 s at double speed gives 0.2 s, still inside the 0.3 s clip.
        host.Step();
        Assert.Equal(0.2f, player.Time, 4);
    }
}
