// UITextOutline: the ink copies round an outlined label follow the label: its text (set by the
// screen at run time) and its font size (shrunk to fit).
using Engine;
using Engine.UI;

namespace Game.Flow;

public class UITextOutline : Behaviour
{
    public Text label;
    public List<Text> copies = new();

    protected override void LateUpdate()
    {
        if (label == null) return;
        foreach (var c in copies)
        {
            if (c == null) continue;
            if (c.text != label.text) c.text = label.text;
            c.FontSize = label.FontSize;
        }
    }
}
