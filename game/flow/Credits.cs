// Credits: the credits text scrolling up from below the screen at `speed` units a second and
// starting over once it passes `maxY`.
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Flow;

/// <summary>
/// Awake works out the start position, ActiveScroll puts the text back there and sets `scroll`, and
/// Update moves the text only while that flag is true.
/// </summary>
public class Credits : Behaviour
{
    public Text text;
    public float speed = 150f;
    public float maxY = 2000f;
    public UIRect rectTransform;
    public bool scroll;
    public Vector3 startPos;

    protected override void Awake()
    {
        rectTransform ??= text != null ? text.Rect : null;
        if (rectTransform == null) return;
        var p = rectTransform.AnchoredPosition;
        // Keeps the X the text was laid out with; only the height is replaced.
        startPos = new Vector3(p.X, -(Screen.Height / 2), 0f);
        rectTransform.AnchoredPosition = new Vector2(startPos.X, startPos.Y);
    }

    protected override void Update()
    {
        if (!scroll || rectTransform == null) return;
        var p = rectTransform.AnchoredPosition;
        p.Y += speed * Time.DeltaTime;
        // Uses the current screen height, not `startPos`. At height 1080 and the default values, a
        // pass from -540 to 2000 takes about 17 seconds.
        if (p.Y > maxY) p.Y = -(Screen.Height / 2);
        rectTransform.AnchoredPosition = p;
    }

    public void ActiveScroll(bool active)
    {
        if (active)
        {
            SceneObject.SetActive(true);
            // Each showing begins from the start, not where the last one stopped.
            if (rectTransform != null) rectTransform.AnchoredPosition = new Vector2(startPos.X, startPos.Y);
            scroll = true;
        }
        else
        {
            scroll = false;
            SceneObject.SetActive(false);
        }
    }
}
