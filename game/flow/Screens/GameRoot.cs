// GameRoot: builds the game manager's object (made once, in the main menu scene, and kept):
// the manager with its UI event system, audio manager, music player, audio settings, audio
// listener and the transition overlay (a hole image with black bars around it, and a black
// cover), all as children so they survive scene changes with it.
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;
using Velomar.Audio;

namespace Game.Flow.Screens;

public static class GameRoot
{
    public const float TRANSITION_DURATION = 0.45f;
    public const float LOAD_DURATION = 0.15f;
    public const float IN_SIZE = 2600f;
    public const float OUT_SIZE = 0f;

    /// The manager in the scene: the surviving one, or a new one with the current loop's audio.
    public static GameManager Ensure() => Ensure(GameAudio.Current);

    /// The manager in the scene: the surviving one, or a new one with the given audio.
    public static GameManager Ensure(GameAudio audio)
    {
        if (GameManager.Instance != null) return GameManager.Instance;
        var root = new SceneObject("GameManager");
        var eventSystem = new SceneObject("EventSystem", root.Transform).AddComponent<EventSystem>();
        new SceneObject("AudioListener", root.Transform).AddComponent<AudioListener>();
        new SceneObject("AudioManager", root.Transform).AddComponent<AudioManager>();
        var music = new SceneObject("MusicPlayer", root.Transform).AddComponent<MusicPlayer>();
        new SceneObject("MenuAudioSettings", root.Transform).AddComponent<MenuAudioSettings>(m => m.audioMixer = audio.Mixer);
        var transition = BuildTransition(root.Transform, audio);
        return root.AddComponent<GameManager>(gm =>
        {
            gm.m_transitionUI = transition;
            gm.m_eventSystem = eventSystem;
            gm.m_musicPlayer = music;
            gm.m_musicPlaylist = audio.Playlist;
        });
    }

    private static TransitionUI BuildTransition(Transform parent, GameAudio audio)
    {
        var canvas = UIBuild.Canvas("Transition", 1000, parent);
        var black = UIBuild.FillImage(canvas.Transform, "BlackCover", Color.Black, raycast: false).SceneObject;
        var hole = UIBuild.Image(canvas.Transform, "TransitionImage", Color.White, UIArt.Hole, UIBuild.Center, Vector2.Zero, new Vector2(IN_SIZE, IN_SIZE));
        hole.PreserveAspect = false;
        // Bars outside the hole image cover the rest of the screen at every size.
        Bar(hole.Transform, "Left", new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 0.5f), new Vector2(6000, 12000));
        Bar(hole.Transform, "Right", new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(6000, 12000));
        Bar(hole.Transform, "Top", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 0), new Vector2(0, 6000));
        Bar(hole.Transform, "Bottom", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 1), new Vector2(0, 6000));
        return canvas.AddComponent<TransitionUI>(t =>
        {
            t.m_transitionImage = hole;
            t.m_blackTransitionImage = black;
            t.m_transitionDuration = TRANSITION_DURATION;
            t.m_loadDuration = LOAD_DURATION;
            t.m_inSize = IN_SIZE;
            t.m_outSize = OUT_SIZE;
            t.m_transitionAudio = audio.Sound("TransitionSwoosh");
        });
    }

    private static void Bar(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UIRect>(r => { r.AnchorMin = anchorMin; r.AnchorMax = anchorMax; r.Pivot = pivot; r.SizeDelta = size; r.AnchoredPosition = Vector2.Zero; });
        o.AddComponent<Image>(i => { i.color = Color.Black; i.RaycastTarget = false; });
    }
}
