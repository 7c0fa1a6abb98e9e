// EditHistory: undo and redo over a level document. Every change keeps the file's text from
// before it, so undoing gives back the file exactly as it was; a failed change leaves the
// document and the history as they were.
namespace Game.Editor;

public sealed class EditHistory
{
    /// Changes kept for undo; older ones are forgotten.
    public const int MAX_UNDO = 200;

    private readonly LinkedList<(string Label, string Text)> _undo = new();
    private readonly Stack<(string Label, string Text)> _redo = new();

    public LevelDocument Document { get; private set; }
    /// Raised after every change, undo and redo.
    public event Action Changed;

    public EditHistory(LevelDocument document) { Document = document ?? throw new ArgumentNullException(nameof(document)); }

    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;
    public string UndoLabel => _undo.Last?.Value.Label;
    public string RedoLabel => _redo.Count > 0 ? _redo.Peek().Label : null;

    /// Makes one change; returns its result. An EditorException leaves everything unchanged.
    public T Do<T>(string label, Func<LevelDocument, T> change)
    {
        string before = Document.ToText();
        var working = Document.Clone();
        T result = change(working);
        if (working.ToText() == before) return result;
        Document = working;
        _undo.AddLast((label, before));
        if (_undo.Count > MAX_UNDO) _undo.RemoveFirst();
        _redo.Clear();
        Changed?.Invoke();
        return result;
    }

    public void Do(string label, Action<LevelDocument> change) => Do<bool>(label, d => { change(d); return true; });

    public bool Undo()
    {
        if (_undo.Count == 0) return false;
        var (label, text) = _undo.Last.Value;
        _undo.RemoveLast();
        _redo.Push((label, Document.ToText()));
        Document = Reopen(text);
        Changed?.Invoke();
        return true;
    }

    public bool Redo()
    {
        if (_redo.Count == 0) return false;
        var (label, text) = _redo.Pop();
        _undo.AddLast((label, Document.ToText()));
        Document = Reopen(text);
        Changed?.Invoke();
        return true;
    }

    // The texts were written by the document itself, so they always open again.
    private static LevelDocument Reopen(string text) =>
        LevelDocument.Parse(text, out string error) ?? throw new InvalidOperationException("An undo step no longer opens: " + error);
}
