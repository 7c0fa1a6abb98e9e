// InstallationId: a random id for this installation of the app, made on first use and kept in
// DATA/firebase/installation_id (sent as the Remote Config "appInstanceId" and with analytics).
namespace Engine.Firebase;

internal static class InstallationId
{
    private static readonly object s_gate = new();
    private static readonly Dictionary<string, string> s_byFolder = new(StringComparer.Ordinal);

    public static string Get(string dataFolder)
    {
        lock (s_gate)
        {
            if (s_byFolder.TryGetValue(dataFolder, out var known)) return known;
            string path = Path.Combine(dataFolder, "firebase", "installation_id");
            string id = null;
            try { if (File.Exists(path)) id = File.ReadAllText(path).Trim(); }
            catch (Exception e) { Log.Warning($"Installation id unreadable, making a new one: {e.Message}"); }
            if (string.IsNullOrEmpty(id) || id.Length > 64)
            {
                id = Guid.NewGuid().ToString("N");
                try
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    File.WriteAllText(path, id);
                }
                catch (Exception e) { Log.Warning($"Could not keep the installation id: {e.Message}"); }
            }
            s_byFolder[dataFolder] = id;
            return id;
        }
    }
}
