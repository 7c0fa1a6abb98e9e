// UITestScene: a headless host of 1920x1080 pixels (canvas scale 1, so canvas units are screen
// pixels) with a canvas and an event system, and helpers to place UI objects by their
// bottom-left corner and to click, drag and type.
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Platform.Tests.UI;

internal sealed class UITestScene : IDisposable
{
    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public EventSystem Events { get; }

    public UITestScene(int width = 1920, int height = 1080)
    {
        Host = new HeadlessHost(width: width, height: height);
        var root = new SceneObject("Canvas");
        Canvas = root.AddComponent<Canvas>();
        Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        Host.Step();
    }

    /// An object with a rectangle whose bottom-left corner is at (x, y) of its parent.
    public static SceneObject Box(string name, Transform parent, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UIRect>(r =>
        {
            r.AnchorMin = Vector2.Zero; r.AnchorMax = Vector2.Zero; r.Pivot = Vector2.Zero;
            r.AnchoredPosition = new Vector2(x, y); r.SizeDelta = new Vector2(w, h);
        });
        return o;
    }

    public SceneObject Box(string name, float x, float y, float w, float h) => Box(name, Canvas.Transform, x, y, w, h);

    public Image ImageBox(string name, float x, float y, float w, float h, Transform parent = null)
        => Box(name, parent ?? Canvas.Transform, x, y, w, h).AddComponent<Image>(i => i.color = Color.White);

    public Button ButtonBox(string name, float x, float y, float w, float h)
    {
        var o = Box(name, x, y, w, h);
        o.AddComponent<Image>();
        return o.AddComponent<Button>();
    }

    public void Click(Vector2 p) => Host.Click(p);

    /// Presses at `from`, moves to `to` in `steps` frames, and releases.
    public void Drag(Vector2 from, Vector2 to, int steps = 10, bool release = true)
    {
        Host.PointerMove(from); Host.Step();
        Host.PointerDown(from); Host.Step();
        for (int i = 1; i <= steps; i++)
        {
            Host.PointerMove(Vector2.Lerp(from, to, i / (float)steps));
            Host.Step();
        }
        if (release) { Host.PointerUp(); Host.Step(); }
    }

    public void Type(string text) { Host.Type(text); Host.Step(); }

    public void Press(Key key) => Host.PressKey(key);

    public void Dispose() => Host.Dispose();
}
