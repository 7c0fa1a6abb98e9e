// DemoScene: a small scene that shows the loop at work until the game's scenes take over:
// shapes orbit and slide, a circle follows the pointer and changes colour while a button is
// held, and a line shows the frame rate and the pointer position. Escape quits.
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace App;

public sealed class DemoScene : Behaviour
{
    public const string SCENE_NAME = "Demo";
    private const int ORBITERS = 5;
    private const float TEXT_REFRESH_SECONDS = 0.25f;

    private static readonly Color[] OrbitColors =
    {
        new(0.95f, 0.45f, 0.35f), new(0.98f, 0.80f, 0.30f), new(0.45f, 0.85f, 0.50f),
        new(0.35f, 0.65f, 0.95f), new(0.75f, 0.50f, 0.95f),
    };
    private static readonly Color Idle = new(0.9f, 0.9f, 0.9f);
    private static readonly Color Pressed = new(1f, 0.35f, 0.3f);
    private static readonly Color Secondary = new(0.3f, 0.6f, 1f);
    private static readonly Color Ground = new(0.25f, 0.27f, 0.32f);
    private static readonly Color TextColor = new(0.85f, 0.88f, 0.92f);

    private string m_statusText = "";
    private float m_nextTextRefresh;
    private int m_framesSinceRefresh;

    /// Builds the scene: one object that carries this behaviour.
    public static void Build(Scene scene) => new SceneObject("Demo").AddComponent<DemoScene>();

    protected override void Update()
    {
        if (Input.BackKeyDown) { Application.Quit(); return; }
        float t = Time.TimeSinceStart;
        var center = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
        float orbit = Math.Min(Screen.Width, Screen.Height) * 0.3f;

        // A ground strip with a block sliding along it.
        DebugDraw.Rectangle(new Vector2(0, 0), new Vector2(Screen.Width, 40), Ground);
        float slide = (MathF.Sin(t * 0.8f) * 0.5f + 0.5f) * (Screen.Width - 80);
        DebugDraw.Rectangle(new Vector2(slide, 40), new Vector2(80, 30), OrbitColors[1]);

        // Circles orbiting the centre, joined to it by lines.
        for (int i = 0; i < ORBITERS; i++)
        {
            float a = t * 0.9f + i * MathF.Tau / ORBITERS;
            var p = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * orbit;
            DebugDraw.Line(center, p, 2, OrbitColors[i]);
            DebugDraw.Circle(p, 18 + 6 * MathF.Sin(t * 2 + i), OrbitColors[i]);
        }

        // The pointer: bottom-left screen pixels, like everything the loop reports.
        var pointer = Input.MousePosition;
        var color = Input.GetMouseButton(0) ? Pressed : Input.GetMouseButton(1) ? Secondary : Idle;
        DebugDraw.Circle(pointer, Input.GetMouseButton(0) ? 30 : 22, color);

        // The status line, rebuilt a few times a second.
        m_framesSinceRefresh++;
        float now = Time.UnscaledTime;
        if (now >= m_nextTextRefresh)
        {
            float fps = m_framesSinceRefresh / Math.Max(1e-3f, now - (m_nextTextRefresh - TEXT_REFRESH_SECONDS));
            m_statusText = $"{fps:0} fps   pointer {pointer.X:0}, {pointer.Y:0}   Esc quits";
            m_framesSinceRefresh = 0;
            m_nextTextRefresh = now + TEXT_REFRESH_SECONDS;
        }
        DebugDraw.Text(m_statusText, new Vector2(12, Screen.Height - 32), 20, TextColor);
    }
}
