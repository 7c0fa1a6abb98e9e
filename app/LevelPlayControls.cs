// LevelPlayControls: a stand-in for the level HUD's buttons while the HUD has no widgets yet: a
// Start / Edit button drawn at the bottom-right (also Space or Enter), Retry once the level is
// completed (also R), and the bone count. The button counts as UI, so pressing it never draws.
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Flow;
using Game.Gameplay;

namespace App;

public sealed class LevelPlayControls : Behaviour
{
    public const float BUTTON_WIDTH = 150f, BUTTON_HEIGHT = 56f, MARGIN = 20f;

    private static readonly Color Face = new(0.98f, 0.76f, 0.25f);
    private static readonly Color FaceEdit = new(0.45f, 0.75f, 0.95f);
    private static readonly Color Ink = new(0.23f, 0.18f, 0.29f);

    /// The button's rectangle in bottom-left screen pixels (x, y, width, height).
    public static Vector4 ButtonRect => new(Screen.Width - BUTTON_WIDTH - MARGIN, MARGIN, BUTTON_WIDTH, BUTTON_HEIGHT);

    private static bool Over(Vector2 p)
    {
        var r = ButtonRect;
        return p.X >= r.X && p.X <= r.X + r.Z && p.Y >= r.Y && p.Y <= r.Y + r.W;
    }

    protected override void Awake()
    {
        var input = GameLoop.Current?.Input;
        if (input != null) input.PointerOverUIQuery = _ => Over(Input.MousePosition);
    }

    protected override void OnDestroy()
    {
        var input = GameLoop.Current?.Input;
        if (input != null) input.PointerOverUIQuery = null;
    }

    private static bool Playing => DrawManager.Instance != null && DrawManager.Instance.m_isLevelStarted;
    private static bool Completed => UIManager.Instance != null && UIManager.Instance.levelCompleted != null && UIManager.Instance.levelCompleted.ActiveSelf;

    protected override void Update()
    {
        var hud = UIManager.Instance;
        if (hud == null) return;
        bool inputOn = GameManager.Instance == null || GameManager.Instance.isInputEnable;
        bool clicked = Input.GetMouseButtonDown(0) && Over(Input.MousePosition);
        bool key = Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter);
        if (Input.BackKeyDown) { Application.Quit(); return; }
        if (Completed)
        {
            if (clicked || key || Input.GetKeyDown(Key.R)) hud.RetryButton();
        }
        else if (inputOn && (clicked || key))
        {
            if (Playing) hud.ClickEditButton(); else hud.StartButton();
        }
        DrawButton();
    }

    private static void DrawButton()
    {
        var r = ButtonRect;
        string label = Completed ? "Retry" : Playing ? "Edit" : "Start";
        DebugDraw.Rectangle(new Vector2(r.X, r.Y), new Vector2(r.Z, r.W), Playing ? FaceEdit : Face);
        DebugDraw.Text(label, new Vector2(r.X + 24, r.Y + 14), 28, Ink);
        var dm = DrawManager.Instance;
        if (dm != null)
            DebugDraw.Text($"Bones {dm.m_collectables.Count}/3", new Vector2(MARGIN, Screen.Height - 44), 28, Ink);
        if (Completed) DebugDraw.Text("Level complete!", new Vector2(Screen.Width * 0.5f - 110, Screen.Height * 0.5f), 36, Ink);
    }
}
