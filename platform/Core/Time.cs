// Time: frame time, game time with a time scale, unscaled (real) time, and the fixed step.
namespace Engine;

public sealed class GameTime
{
    /// The fixed physics step, in seconds of game time.
    public const float DefaultFixedDeltaTime = 0.02f;

    /// Frame times above this are clamped, so a stall does not run hundreds of fixed steps.
    public const float MaximumDeltaTime = 1f / 3f;

    private float _timeScale = 1f;

    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float Time { get; internal set; }
    public float UnscaledTime { get; internal set; }
    public float FixedTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public int FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }
    internal float FrameDeltaTime;   // the frame's scaled delta, restored after fixed steps
    internal float FixedAccumulator;

    /// Scales game time; 0 halts game time, fixed steps and game-time waits.
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "The time scale cannot be negative.") : value;
    }
}

/// Static access to the current loop's time, for behaviours.
public static class Time
{
    private static GameTime T => GameLoop.Require().Time;
    public static float DeltaTime => T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static float TimeSinceStart => T.Time;
    public static float UnscaledTime => T.UnscaledTime;
    public static float FixedDeltaTime { get => T.FixedDeltaTime; set => T.FixedDeltaTime = value; }
    public static float FixedTime => T.FixedTime;
    public static int FrameCount => T.FrameCount;
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
    /// Real seconds since the loop started (same as UnscaledTime).
    public static float RealtimeSinceStartup => T.UnscaledTime;
}
