// VideoPlayer: the video-player stand-in. It plays a VideoClip in game or real time, refreshing
// one texture (CurrentFrameTexture) as the frame changes, and reports the end of the video.
// Prepare() completes at the player's next frame (Prepared), or fails with ErrorReceived and a
// message; Play() on an unprepared player prepares first and plays once prepared. A player set
// to play on awake starts when it is enabled; disabling it stops it.
using Engine.Rendering;

namespace Engine.Animation;

public enum VideoTimeUpdateMode
{
    /// Game time: halted at time scale 0.
    GameTime,
    /// Real time.
    UnscaledGameTime,
}

/// Where a renderer should show the frames (the player itself only keeps the texture).
public enum VideoRenderMode { CameraFarPlane, CameraNearPlane, RenderTexture, ApiOnly }

public sealed class VideoPlayer : Behaviour
{
    public const int MAX_AUDIO_TRACKS = 16;

    // Designer values.
    public VideoClip clip;
    public bool playOnAwake = true;
    public bool isLooping;
    public float playbackSpeed = 1f;
    public VideoTimeUpdateMode timeUpdateMode = VideoTimeUpdateMode.UnscaledGameTime;
    public VideoRenderMode renderMode = VideoRenderMode.CameraFarPlane;
    /// The camera (or other object) the frames are shown on, for the renderer.
    public Component targetCamera;

    public event Action<VideoPlayer> Prepared, PlaybackStarted, LoopPointReached;
    public event Action<VideoPlayer, string> ErrorReceived;

    private VideoClip _preparedClip;
    private bool _preparing, _playWhenPrepared, _playing, _paused;
    private float _time;
    private long _shownFrame = -1;
    private Texture _texture;
    private readonly bool[] _mute = new bool[MAX_AUDIO_TRACKS];

    public bool IsPrepared => _preparedClip != null && ReferenceEquals(_preparedClip, clip);
    public bool IsPlaying => _playing && IsPrepared;
    public bool IsPaused => _paused;
    public bool IsLooping { get => isLooping; set => isLooping = value; }
    public float PlaybackSpeed { get => playbackSpeed; set => playbackSpeed = MathF.Max(0f, value); }
    /// Seconds of the clip (0 until a clip is set).
    public float Length => clip?.Duration ?? 0f;
    public long FrameCount => clip?.FrameCount ?? 0;
    public float FrameRate => clip?.FrameRate ?? 0f;
    /// The frame shown now (-1 before one was shown).
    public long Frame => _shownFrame;
    /// The texture holding the frame shown now (null until prepared); the same object throughout.
    public Texture CurrentFrameTexture => _texture;

    /// The playing position in seconds; setting it seeks (on a prepared player).
    public float Time
    {
        get => _time;
        set
        {
            _time = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, Length);
            if (IsPrepared) ShowFrameAt(_time);
        }
    }

    // ---- control ---------------------------------------------------------------------------

    /// Starts preparing the clip; Prepared (or ErrorReceived) follows at the next frame.
    public void Prepare()
    {
        if (IsPrepared) return;
        _preparedClip = null;
        _preparing = true;
    }

    public void Play()
    {
        if (!IsPrepared) { _playWhenPrepared = true; Prepare(); return; }
        StartPlaying();
    }

    public void Pause()
    {
        _playWhenPrepared = false;
        if (!_playing) return;
        _playing = false;
        _paused = true;
    }

    /// Stops and goes back to the start (the clip stays prepared).
    public void Stop()
    {
        _playWhenPrepared = false;
        _playing = false;
        _paused = false;
        _time = 0f;
        if (IsPrepared) ShowFrameAt(0f);
    }

    public void SetDirectAudioMute(ushort trackIndex, bool mute)
    {
        if (trackIndex >= MAX_AUDIO_TRACKS) { Log.Warning($"Video player on \"{Name}\" has no audio track {trackIndex}"); return; }
        _mute[trackIndex] = mute;
    }

    public bool GetDirectAudioMute(ushort trackIndex) => trackIndex < MAX_AUDIO_TRACKS && _mute[trackIndex];

    // ---- lifecycle -------------------------------------------------------------------------

    protected override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        _texture?.Dispose();
        _texture = null;
    }

    protected override void Update()
    {
        if (_preparing) { FinishPreparing(); return; }   // the first frame shows; time runs from the next
        if (!_playing) return;
        if (!IsPrepared) { _playing = false; return; }   // the clip was changed while playing
        var t = GameLoop.Current?.Time;
        if (t == null) return;
        float dt = (timeUpdateMode == VideoTimeUpdateMode.GameTime ? t.DeltaTime : t.UnscaledDeltaTime) * playbackSpeed;
        Advance(dt);
    }

    /// Plays on by `deltaTime` seconds of clip time (Update calls it with the frame's time).
    public void Advance(float deltaTime)
    {
        if (!IsPlaying || deltaTime <= 0f) return;
        float length = Length;
        _time += deltaTime;
        if (_time >= length)
        {
            if (isLooping)
            {
                _time %= length;
                ShowFrameAt(_time);
                Raise(LoopPointReached, "LoopPointReached");
                return;
            }
            _time = length;
            _playing = false;
            ShowFrameAt(_time);
            Raise(LoopPointReached, "LoopPointReached");
            return;
        }
        ShowFrameAt(_time);
    }

    private void StartPlaying()
    {
        _playWhenPrepared = false;
        if (_playing) return;
        if (_time >= Length) _time = 0f;
        _playing = true;
        _paused = false;
        ShowFrameAt(_time);
        Raise(PlaybackStarted, "PlaybackStarted");
    }

    private void FinishPreparing()
    {
        _preparing = false;
        var error = clip == null ? "no video clip is set" : clip.Check();
        if (error != null)
        {
            _playWhenPrepared = false;
            Log.Error($"Video player on \"{Name}\" cannot prepare: {error}");
            try { ErrorReceived?.Invoke(this, error); } catch (Exception e) { Log.Error($"Video ErrorReceived listener failed: {e}"); }
            return;
        }
        int w = clip.Frames != null && clip.Frames.Count > 0 ? clip.Frames[0].Width : clip.Width;
        int h = clip.Frames != null && clip.Frames.Count > 0 ? clip.Frames[0].Height : clip.Height;
        if (_texture == null || _texture.Width != w || _texture.Height != h)
        {
            _texture?.Dispose();
            _texture = new Texture(w, h) { Name = $"Video {clip.Name}" };
        }
        _preparedClip = clip;
        _time = 0f;
        _shownFrame = -1;
        ShowFrameAt(0f);
        Raise(Prepared, "Prepared");
        if (_playWhenPrepared) StartPlaying();
    }

    private void ShowFrameAt(float time)
    {
        var c = _preparedClip;
        long count = c.FrameCount;
        long frame = Math.Clamp((long)MathF.Floor(time * c.FrameRate), 0, Math.Max(0, count - 1));
        if (frame == _shownFrame) return;
        _shownFrame = frame;
        if (c.Frames != null && c.Frames.Count > 0)
        {
            var src = c.Frames[(int)frame].Pixels;
            Buffer.BlockCopy(src, 0, _texture.Pixels, 0, Math.Min(src.Length, _texture.Pixels.Length));
        }
        else
        {
            try { c.Painter(frame / c.FrameRate, _texture); }
            catch (Exception e) { Log.Error($"Video clip \"{c.Name}\" painter failed: {e}"); }
        }
        _texture.MarkChanged();
    }

    private void Raise(Action<VideoPlayer> a, string what)
    {
        if (a == null) return;
        try { a(this); } catch (Exception e) { Log.Error($"Video {what} listener failed: {e}"); }
    }
}
