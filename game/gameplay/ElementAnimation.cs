// ElementAnimation: the skeletal-animation calls that level elements make, each skipped when the
// element has no animation player or the animation name is empty.
using Engine.Animation;

namespace Game.Gameplay;

public static class ElementAnimation
{
    public static void Set(SkeletonAnimation anim, string name, bool loop, int track = 0)
    {
        if (anim == null || string.IsNullOrEmpty(name)) return;
        anim.AnimationState.SetAnimation(track, name, loop);
    }

    public static void Queue(SkeletonAnimation anim, string name, bool loop, float delay = 0f, int track = 0)
    {
        if (anim == null || string.IsNullOrEmpty(name)) return;
        anim.AnimationState.AddAnimation(track, name, loop, delay);
    }

    public static void Clear(SkeletonAnimation anim) { if (anim != null) anim.AnimationState.ClearTracks(); }

    /// The animation playing now on the first track ("" when none).
    public static string Current(SkeletonAnimation anim) => anim == null ? "" : anim.AnimationName;
}
