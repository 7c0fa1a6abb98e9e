// CanvasGroup: fades, disables or makes click-through a whole UI subtree at once.
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The static queries cache nothing: each call walks from the object up its parents, so a changed
/// group counts from the next call.
/// </summary>
public sealed class CanvasGroup : Behaviour, IHasAlpha
{
    public float alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;

    /// <summary>
    /// Clamps on write only; AlphaFor multiplies the field as it stands.
    /// </summary>
    public float Alpha { get => alpha; set => alpha = Math.Clamp(value, 0f, 1f); }

    /// The product of the alphas of the groups above an object (1 when none).
    public static float AlphaFor(SceneObject o)
    {
        float a = 1f;
        // Starts at the object itself, so its own group counts: 0.5 here and 0.5 on a parent give
        // 0.25.
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is CanvasGroup g && !g.IsDestroyed && g.Enabled) a *= g.alpha;
        }
        return a;
    }

    /// <summary>
    /// The first enabled group with Interactable off decides, so an inner group cannot re-enable
    /// what an outer one disables; true without groups.
    /// </summary>
    public static bool AllowsInteraction(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is CanvasGroup g && !g.IsDestroyed && g.Enabled && !g.Interactable) return false;
        }
        return true;
    }

    /// <summary>
    /// Independent of Interactable: a group with only that off still yields true here.
    /// </summary>
    public static bool AllowsRaycasts(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is CanvasGroup g && !g.IsDestroyed && g.Enabled && !g.BlocksRaycasts) return false;
        }
        return true;
    }
}
