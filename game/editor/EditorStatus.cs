// EditorStatus: the editor's status line (the level's name, the tool, the grid, the ink budget,
// saved and verified, the last message) and its list of layout problems, brought up to date at
// the end of a frame in which anything they show changed.
using Engine;
using Engine.UI;

namespace Game.Editor;

public sealed class EditorStatus : Behaviour
{
    /// Problems shown in full; the rest are counted.
    public const int SHOWN_PROBLEMS = 3;

    public EditorControls Controls;
    public Text Status, Problems;
    private bool _dirty = true;

    protected override void Awake() => Controls.StatusChanged += MarkDirty;
    protected override void OnDestroy() => Controls.StatusChanged -= MarkDirty;
    private void MarkDirty() => _dirty = true;

    protected override void LateUpdate()
    {
        var session = EditorSession.Current;
        if (!_dirty || session == null) return;
        _dirty = false;
        var (limited, nodes) = session.Document.InkBudget;
        Status.text = $"{session.Name}  |  {Controls.Tool}  |  grid {(session.Snap ? "on" : "off")}  |  ink {(limited ? nodes.ToString() : "unlimited")}"
                    + $"  |  {(session.Saved ? "saved" : "not saved")}{(session.Verified ? ", verified" : "")}  |  {session.Message}";
        var found = EditorLayout.Problems(session.Document);
        Problems.text = found.Count == 0 ? ""
            : "Layout: " + string.Join("; ", found.Take(SHOWN_PROBLEMS)) + (found.Count > SHOWN_PROBLEMS ? $" (+{found.Count - SHOWN_PROBLEMS} more)" : "");
    }
}
