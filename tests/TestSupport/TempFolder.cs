// TempFolder: a fresh temporary folder, removed on dispose; optionally the app's data folder.
namespace TestSupport;

/// <summary>
/// Creates a uniquely named folder and deletes it with its contents on dispose. When asked, it also
/// makes the folder the engine's static data path, which the whole process shares, so nested
/// instances must be disposed in reverse order.
/// </summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; }
    private readonly string _previousDataPath;
    private readonly bool _isDataPath;

    public TempFolder(bool asDataPath = false)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "boneroll-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        if (asDataPath) { _previousDataPath = Engine.Application.DataPath; Engine.Application.DataPath = Path; _isDataPath = true; }
    }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // Restored before the delete, whose failure is swallowed, so a leftover folder never
        // remains the data path.
        if (_isDataPath) Engine.Application.DataPath = _previousDataPath;
        try { Directory.Delete(Path, true); } catch { /* best effort */ }
    }
}
