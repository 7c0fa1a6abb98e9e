// EditHistory: undo and redo over a level document. Every change is made on a copy and keeps the
// file's text from before it, so undoing gives back the file exactly as it was, and a failed
// change leaves the document and the history as they were. Change the document only through Do.
namespace Game.Editor;

public sealed class EditHistory
{
    /// Changes kept for undo; older ones are forgotten.
    public const int MAX_UNDO = 200;

    private readonly LinkedList<(string Label, string Text)> _undo = new();
    private readonly Stack<(string Label, string Text)> _redo = new();

    public LevelDocument Document { get; private set; }
    /// The document's file text.
    public string Text => _text;
    /// Raised after every change, undo and redo.
    public event Action Changed;

    // The current document's text, kept so that a change serialises the level once, not three times.
    private string _text;

    public EditHistory(LevelDocument document)
    {
        Document = document ?? throw new ArgumentNullException(nameof(document));
        _text = document.ToText();
    }

    /// Counts the changes, undos and redos: the document differs whenever it differs.
    public int Version { get; private set; }

    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;
    public string UndoLabel => _undo.Last?.Value.Label;
    public string RedoLabel => _redo.Count > 0 ? _redo.Peek().Label : null;

    /// Makes one change; returns its result. An EditorException leaves everything unchanged.
    public T Do<T>(string label, Func<LevelDocument, T> change)
    {
        string before = _text;
        var working = LevelDocument.FromOwnText(before);
        T result = change(working);
        string after = working.ToText();
        if (after == before) return result;
        Document = working;
        _text = after;
        _undo.AddLast((label, before));
        if (_undo.Count > MAX_UNDO) _undo.RemoveFirst();
        _redo.Clear();
        Version++;
        Changed?.Invoke();
        return result;
    }

    public void Do(string label, Action<LevelDocument> change) => Do<bool>(label, d => { change(d); return true; });

    public bool Undo()
    {
        if (_undo.Count == 0) return false;
        var (label, text) = _undo.Last.Value;
        _undo.RemoveLast();
        _redo.Push((label, _text));
        Document = LevelDocument.FromOwnText(text);
        _text = text;
        Version++;
        Changed?.Invoke();
        return true;
    }

    public bool Redo()
    {
        if (_redo.Count == 0) return false;
        var (label, text) = _redo.Pop();
        _undo.AddLast((label, _text));
        Document = LevelDocument.FromOwnText(text);
        _text = text;
        Version++;
        Changed?.Invoke();
        return true;
    }
}
