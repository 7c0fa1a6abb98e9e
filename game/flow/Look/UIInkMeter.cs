// UIInkMeter: shows how much of a level's ink budget is left, as a bar beside a pencil that
// empties while the player draws and fills again when strokes are erased. Hidden in levels
// without a budget. The bar turns from blue to red as the ink runs low.
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Art;
using Game.Gameplay;

namespace Game.Flow;

public class UIInkMeter : Behaviour
{
    /// Below this share of the budget the bar is red.
    public const float LOW_SHARE = 0.2f;

    public SceneObject meter;
    public Image fill;

    /// The share of the budget left, 0..1 (1 without a budget).
    public float Left { get; private set; } = 1f;

    protected override void LateUpdate()
    {
        var dm = DrawManager.Instance;
        bool limited = dm != null && dm.m_lineIsLimited && dm.m_lineNodeLimit > 0;
        if (meter != null && meter.ActiveSelf != limited) meter.SetActive(limited);
        if (!limited) { Left = 1f; return; }
        Left = Math.Clamp(1f - (float)dm.m_currentLineNodeAmount / dm.m_lineNodeLimit, 0f, 1f);
        if (fill == null) return;
        fill.FillAmount = Left;
        fill.color = Left <= LOW_SHARE ? Palette.ButtonRed : Color.Lerp(Palette.ButtonOrange, Palette.ButtonBlue, Math.Clamp((Left - LOW_SHARE) / 0.4f, 0f, 1f));
    }
}
