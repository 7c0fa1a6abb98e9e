// UIButtonDepth: the pressed look of a game button. While the pointer holds it down, its face
// shows the sunk picture and its content (label, icon) moves down onto the lip; on release
// both come back. The button's own tint (darker when pressed) stays as it is.
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Flow.Screens;

namespace Game.Flow;

public class UIButtonDepth : Behaviour
{
    /// How far the content sinks, in canvas units.
    public const float DEPTH = 7f;

    private Button m_button;
    private Image m_face;
    private readonly List<UIRect> m_content = new();
    private bool m_pressed;

    protected override void Awake()
    {
        m_button = GetComponent<Button>();
        m_face = GetComponent<Image>();
        Refresh();
    }

    /// Takes the button's current children as its content (all but the frame).
    public void Refresh()
    {
        if (m_pressed) Apply(false);
        m_content.Clear();
        foreach (var child in Transform.GetChildren())
        {
            if (child.SceneObject.Name == "Frame") continue;
            var r = child.SceneObject.GetComponent<UIRect>();
            if (r != null) m_content.Add(r);
        }
    }

    public bool IsPressed => m_pressed;

    protected override void LateUpdate()
    {
        bool pressed = m_button != null && m_button.CurrentState == Selectable.SelectionState.Pressed;
        if (pressed != m_pressed) Apply(pressed);
    }

    protected override void OnDisable() { if (m_pressed) Apply(false); }

    private void Apply(bool pressed)
    {
        m_pressed = pressed;
        if (m_face != null && (m_face.sprite == UIArt.ButtonFace || m_face.sprite == UIArt.ButtonFacePressed))
            m_face.sprite = pressed ? UIArt.ButtonFacePressed : UIArt.ButtonFace;
        var by = new Vector2(0, pressed ? -DEPTH : DEPTH);
        foreach (var r in m_content) if (r) r.AnchoredPosition += by;
    }
}
