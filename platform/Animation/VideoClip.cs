// VideoClip: a timed clip for the video-player stand-in: a duration, a frame rate and a frame
// source, either a list of drawn frames or a painter that draws the frame for a time.
using Engine.Rendering;

namespace Engine.Animation;

public sealed class VideoClip
{
    public string Name { get; set; } = "";
    /// Seconds; with drawn frames and no length set, frames / frame rate.
    public float Length { get; set; }
    public float FrameRate { get; set; } = 30f;
    /// Size of the frames; taken from the first drawn frame when there are frames.
    public int Width { get; set; } = 320;
    public int Height { get; set; } = 180;
    /// The frames, shown in turn at the frame rate (all of the same size).
    public IReadOnlyList<Texture> Frames { get; set; }
    /// Draws the frame at a time (seconds) into the given texture: a procedural animation.
    public Action<float, Texture> Painter { get; set; }
    /// Audio tracks the clip carries (they can be muted one by one on the player).
    public int AudioTrackCount { get; set; } = 1;

    public static VideoClip FromFrames(string name, float frameRate, IReadOnlyList<Texture> frames)
        => new() { Name = name, FrameRate = frameRate, Frames = frames };

    public static VideoClip Procedural(string name, float length, float frameRate, int width, int height, Action<float, Texture> painter)
        => new() { Name = name, Length = length, FrameRate = frameRate, Width = width, Height = height, Painter = painter };

    /// The playing time in seconds.
    public float Duration => Length > 0 ? Length : Frames != null && FrameRate > 0 ? Frames.Count / FrameRate : 0f;

    public long FrameCount => Frames != null && Frames.Count > 0 ? Frames.Count : (long)MathF.Ceiling(Duration * FrameRate);

    /// Why the clip cannot play, or null when it can.
    public string Check()
    {
        if (!(FrameRate > 0)) return $"video clip \"{Name}\" has no frame rate";
        if (Frames != null && Frames.Count > 0)
        {
            var first = Frames[0];
            if (first == null || first.IsDisposed) return $"video clip \"{Name}\" has a missing frame";
            foreach (var f in Frames)
            {
                if (f == null || f.IsDisposed) return $"video clip \"{Name}\" has a missing frame";
                if (f.Width != first.Width || f.Height != first.Height) return $"video clip \"{Name}\" has frames of different sizes";
            }
        }
        else if (Painter == null) return $"video clip \"{Name}\" has no frames";
        else if (Width <= 0 || Height <= 0) return $"video clip \"{Name}\" has no size";
        if (!(Duration > 0)) return $"video clip \"{Name}\" has no length";
        return null;
    }
}
