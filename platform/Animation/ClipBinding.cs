// ClipBinding: a clip bound to the objects it drives below one animated object. Binding looks the
// targets up once (on state entry); sampling then writes the values without allocating.
using System.Numerics;
using Engine.Rendering;

namespace Engine.Animation;

/// <summary>
/// The two arrays run parallel to the clip's tracks by index and are sized once in the constructor,
/// so the track list must keep its length and order while a binding exists. Animator calls Bind on
/// entering a state, then Sample as its time advances.
/// </summary>
internal sealed class ClipBinding
{
    public readonly AnimationClip Clip;
    private readonly Transform[] _targets;
    /// <summary>
    /// Entries stay null except for alpha tracks whose target was found.
    /// </summary>
    private readonly IHasAlpha[][] _alphas;
    /// <summary>
    /// True once a Bind pass has found every target; later Bind calls then return at once until
    /// Unbind clears it.
    /// </summary>
    private bool _complete;

    public ClipBinding(AnimationClip clip)
    {
        Clip = clip;
        _targets = new Transform[clip.tracks.Count];
        _alphas = new IHasAlpha[clip.tracks.Count][];
    }

    /// Looks up the targets not found so far (children may be added after the animator).
    public void Bind(Transform root)
    {
        if (_complete || root == null) return;
        bool all = true;
        for (int i = 0; i < _targets.Length; i++)
        {
            if (_targets[i] != null && !_targets[i].IsDestroyed) continue;
            var track = Clip.tracks[i];
            var t = string.IsNullOrEmpty(track.path) ? root : root.Find(track.path);
            _targets[i] = t;
            // One missing target keeps the binding incomplete, so the next Bind retries the gaps:
            // with three tracks and one missing, the other two are skipped.
            if (t == null) { all = false; continue; }
            if (track.Property == ClipProperty.Alpha) _alphas[i] = t.SceneObject.GetComponents<IHasAlpha>();
        }
        _complete = all;
    }

    /// <summary>
    /// Sample writes nothing after this until Bind runs again.
    /// </summary>
    public void Unbind() { _complete = false; Array.Clear(_targets); Array.Clear(_alphas); }

    /// Writes every track's value at `time` seconds of the clip.
    public void Sample(float time)
    {
        var tracks = Clip.tracks;
        for (int i = 0; i < _targets.Length; i++)
        {
            var t = _targets[i];
            // A track without a live target is skipped, so the rest of the clip still plays.
            if (t is null || t.IsDestroyed) continue;
            var track = tracks[i];
            float v = track.Evaluate(time);
            switch (track.Property)
            {
                case ClipProperty.LocalScale: t.LocalScale = new Vector3(v, v, v); break;
                // Copying the vector and changing one axis keeps the others, so separate x and y
                // tracks can drive one target.
                case ClipProperty.LocalScaleX: { var s = t.LocalScale; s.X = v; t.LocalScale = s; break; }
                case ClipProperty.LocalScaleY: { var s = t.LocalScale; s.Y = v; t.LocalScale = s; break; }
                case ClipProperty.LocalScaleZ: { var s = t.LocalScale; s.Z = v; t.LocalScale = s; break; }
                case ClipProperty.LocalPositionX: { var p = t.LocalPosition; p.X = v; t.LocalPosition = p; break; }
                case ClipProperty.LocalPositionY: { var p = t.LocalPosition; p.Y = v; t.LocalPosition = p; break; }
                case ClipProperty.LocalPositionZ: { var p = t.LocalPosition; p.Z = v; t.LocalPosition = p; break; }
                case ClipProperty.LocalRotationZ: { var e = t.LocalEulerAngles; e.Z = v; t.LocalEulerAngles = e; break; }
                case ClipProperty.Alpha:
                    var alphas = _alphas[i];
                    if (alphas != null) foreach (var a in alphas) a.Alpha = v;
                    break;
                // Exactly 0.5 is inactive: linear keys from 0 to 1 over one second switch the
                // object on just after the midpoint.
                case ClipProperty.Active: t.SceneObject.SetActive(v > 0.5f); break;
            }
        }
    }
}
