// AudioRolloffMode: how a 3D source's volume falls with its distance from the listener.
namespace Engine.Audio;

public enum AudioRolloffMode
{
    /// Full volume up to the minimum distance, then min / distance (held beyond the maximum distance).
    Logarithmic = 0,
    /// Full volume up to the minimum distance, then a straight line to silence at the maximum distance.
    Linear = 1,
    /// Treated as Linear.
    Custom = 2,
}
