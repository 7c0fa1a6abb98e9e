// UserStore: keeps the signed-in user of one app across runs, as a mobile client does: its id,
// profile and refresh token in DATA/firebase/auth-<app>.json. The file is readable by the user
// only and replaced atomically; a damaged file counts as signed out.
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Firebase;

/// <summary>
/// Save, Load and Clear work on one file whose path is fixed at construction, and take the same
/// lock so that calls on one instance do not overlap. None of them lets a file error escape: it is
/// logged, Load then returns null, and Save and Clear simply return. Callers therefore cannot learn
/// from a return value or exception that saving or clearing failed.
/// </summary>
internal sealed class UserStore
{
    /// <summary>
    /// The JSON names are the stored format: after renaming one, files already written would load
    /// with that property unset.
    /// </summary>
    internal sealed class Record
    {
        [JsonPropertyName("localId")] public string LocalId { get; set; }
        [JsonPropertyName("email")] public string Email { get; set; }
        [JsonPropertyName("emailVerified")] public bool EmailVerified { get; set; }
        [JsonPropertyName("displayName")] public string DisplayName { get; set; }
        [JsonPropertyName("refreshToken")] public string RefreshToken { get; set; }
        [JsonPropertyName("createdAt")] public long CreatedAt { get; set; }
        [JsonPropertyName("lastLoginAt")] public long LastLoginAt { get; set; }
    }

    private readonly object _gate = new();
    public string Path { get; }

    public UserStore(string dataFolder, string appName)
    {
        // Makes the name fit for a file name: "my app/1" becomes "my_app_1", and null becomes
        // "app".
        string safe = new string((appName ?? "app").Select(c => char.IsLetterOrDigit(c) || c is '-' or '_' ? c : '_').ToArray());
        Path = System.IO.Path.Combine(dataFolder, "firebase", $"auth-{safe}.json");
    }

    public Record Load()
    {
        lock (_gate)
        {
            try
            {
                if (!File.Exists(Path)) return null;
                var r = JsonSerializer.Deserialize<Record>(File.ReadAllText(Path));
                // A record lacking the id or the refresh token counts as no user, without a
                // warning.
                return r != null && !string.IsNullOrEmpty(r.LocalId) && !string.IsNullOrEmpty(r.RefreshToken) ? r : null;
            }
            catch (Exception e)
            {
                Log.Warning($"Stored Firebase user unreadable, signed out: {e.Message}");
                return null;
            }
        }
    }

    public void Save(Record record)
    {
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
                // The temporary file sits in the target's folder, so the final move is a rename
                // within one directory; the random suffix keeps CreateNew from meeting a leftover
                // file.
                string temp = Path + ".tmp-" + Guid.NewGuid().ToString("N");
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
                // Set at creation, so the refresh token is never written under wider permissions.
                // The check is needed because setting this property on Windows throws.
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                using (var stream = new FileStream(temp, options))
                    JsonSerializer.Serialize(stream, record);
                // Runs after the using block has closed the stream. If writing fails earlier, the
                // previous file is still in place.
                File.Move(temp, Path, overwrite: true);
            }
            catch (Exception e) { Log.Warning($"Could not keep the signed-in Firebase user: {e.Message}"); }
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            try { if (File.Exists(Path)) File.Delete(Path); }
            catch (Exception e) { Log.Warning($"Could not remove the stored Firebase user: {e.Message}"); }
        }
    }
}
