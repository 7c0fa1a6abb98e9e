// SplashScene: builds the splash scene (build position 1): three intro videos for ordinary,
// elongated and near-square screens (drawn frame by frame), a black veil, and an object that
// never shows on Android.
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.UI;
using Game.Art;

namespace Game.Flow.Screens;

/// <summary>
/// Builds the canvas back to front: black fill, three video layers, logo, veil, then the notice
/// label. Build creates the video layers and the veil inactive and hands them to SplashGQ, the
/// videos as objects and the veil through its animator. Each layer gets its clip from ClipFactory
/// while Build runs, so a replacement factory must be set before Build is called. The default
/// factory, IntroClip, computes every pixel from the frame's time alone and keeps no state between
/// frames.
/// </summary>
public static class SplashScene
{
    public const string SCENE_NAME = "Splash";
    public const float VIDEO_LENGTH = 2.5f;

    /// Replaced by tests to give the splash other clips (a broken one, a longer one).
    public static Func<string, int, int, VideoClip> ClipFactory = IntroClip;

    public static void Build(Scene scene)
    {
        var canvas = UIBuild.Canvas("SplashCanvas", 0);
        var t = canvas.Transform;
        UIBuild.FillImage(t, "Black", Color.Black, raycast: false);
        // The three sizes give aspects of about 1.78, 2.22 and 1.2.
        var landscape = Video(t, "VideoLandscape", 320, 180);
        var foldz = Video(t, "VideoLandscapeFoldz", 400, 180);
        var unfoldz = Video(t, "VideoLandscapeUnfoldz", 240, 200);
        UIBuild.Logo(t, UIBuild.Center, new Vector2(0, 120), 0.9f);
        var veil = UIBuild.FillImage(t, "BlackVeil", Color.Black, raycast: false).SceneObject;
        var veilAnimator = UIAnimators.Add(veil, "veil");
        veil.SetActive(false);
        var androidOnly = UIBuild.Label(t, "AndroidNotice", "", 30, Color.White, UIBuild.Bottom, new Vector2(0, 40), new Vector2(800, 60)).SceneObject;
        androidOnly.AddComponent<TurnOffOnAndroid>();
        canvas.AddComponent<SplashGQ>(s =>
        {
            s.videoLandscape = landscape; s.videoLandscapeFoldz = foldz; s.videoLandscapeUnfoldz = unfoldz;
            s.splashAnimator = veilAnimator;
        });
    }

    private static SceneObject Video(Transform parent, string name, int width, int height)
    {
        var o = UIBuild.Fill(parent, name);
        o.AddComponent<RawImage>(r => { r.color = Color.White; r.RaycastTarget = false; });
        // Unscaled time keeps the intro running at normal speed whatever the game's time scale.
        o.AddComponent<VideoPlayer>(v => { v.clip = ClipFactory(name, width, height); v.playOnAwake = true; v.timeUpdateMode = VideoTimeUpdateMode.UnscaledGameTime; });
        o.AddComponent<SwitchSplashAudio>();
        o.AddComponent<VideoScreen>();
        o.SetActive(false);
        return o;
    }

    /// The intro: a ball rolling across a sky to a bone, drawn for each frame.
    public static VideoClip IntroClip(string name, int width, int height)
        => VideoClip.Procedural(name, VIDEO_LENGTH, 30f, width, height, (time, tex) =>
        {
            float k = time / VIDEO_LENGTH;
            float aspect = (float)tex.Width / tex.Height;
            // The ball's centre goes from 0.1 to 0.8 of the width; by - r = 0.2 rests it on the
            // soil's top edge.
            float bx = 0.1f + 0.7f * k, by = 0.3f, r = 0.1f;
            for (int y = 0; y < tex.Height; y++)
            {
                // Flips the rows so v grows upwards: row 0 of 180 gives about 0.997.
                float v = 1f - (y + 0.5f) / tex.Height;
                var sky = Color.Lerp(Palette.SkyBottom, Palette.SkyTop, v);
                for (int x = 0; x < tex.Width; x++)
                {
                    float u = (x + 0.5f) / tex.Width;
                    float hill = 0.24f + 0.05f * MathF.Sin(u * 9f + 1f);
                    // The hill line swings between 0.19 and 0.29, so where it dips below 0.22 no
                    // light grass shows.
                    var c = v < 0.2f ? Palette.Soil : v < 0.2f + 0.02f ? Palette.Grass : v < hill ? Palette.GrassLight : sky;
                    // Scaling du by the aspect measures both axes in picture heights, which keeps
                    // the ball round at each clip size.
                    float du = (u - bx) * aspect, dv = v - by, d = MathF.Sqrt(du * du + dv * dv);
                    if (d < r) c = d > r * 0.82f ? Palette.Ink : (dv > r * 0.3f ? Palette.BallLight : Palette.Ball);
                    tex.SetPixel(x, y, c);
                }
            }
        });
}
