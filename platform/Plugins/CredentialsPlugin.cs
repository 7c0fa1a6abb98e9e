// CredentialsPlugin: the shared sign-in record and named values of the maker's apps, kept in
// credentials.json in the maker's shared folder:
//   {"credentials":{"username":..,"password":..,"timestamp":..},"values":{"logout_stamp":..}}
// The password in the record is already encrypted by the caller. Installed-app markers are
// empty files in installed/ named after the app. Calls are synchronous; failures throw to the
// caller, as the native plugin's do.
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Plugins;

public static class CredentialsPlugin
{
    public const string FILE_NAME = "credentials.json";
    public const string INSTALLED_FOLDER = "installed";

    private static string FilePath => Path.Combine(MakerSharedFolder.Root, FILE_NAME);

    /// The shared record as JSON text, or null when none was written.
    public static string getCredentials()
    {
        var record = Read()["credentials"];
        return record is JsonObject ? record.ToJsonString() : null;
    }

    /// A named value, or null when absent.
    public static string getValues(string key)
        => key != null && Read()["values"] is JsonObject values && values[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    public static void WriteValues(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Update(root =>
        {
            if (root["values"] is not JsonObject values) root["values"] = values = new JsonObject();
            values[key] = value;
        });
    }

    public static void WriteCredentials(string address, string encryptedPassword, string timestamp)
        => Update(root => root["credentials"] = new JsonObject
        {
            ["username"] = address ?? "",
            ["password"] = encryptedPassword ?? "",
            ["timestamp"] = timestamp ?? "",
        });

    /// Whether the app of that name marked itself installed.
    public static bool isInstalled(string packageName)
        => MarkerName(packageName) is { } name && File.Exists(Path.Combine(MakerSharedFolder.Root, INSTALLED_FOLDER, name));

    /// Marks the app of that name installed.
    public static void WriteInstalled(string packageName)
    {
        string name = MarkerName(packageName) ?? throw new ArgumentException("Not an app name: \"" + packageName + "\".", nameof(packageName));
        string path = Path.Combine(MakerSharedFolder.Ensure(INSTALLED_FOLDER), name);
        if (!File.Exists(path)) MakerSharedFolder.WriteAtomically(path, "");
    }

    /// A marker's file name: the app name with every character outside letters, digits, '.',
    /// '_' and '-' percent-encoded, so that no name can reach outside the folder.
    private static string MarkerName(string packageName)
    {
        if (string.IsNullOrWhiteSpace(packageName) || packageName.Length > 200) return null;
        string escaped = Uri.EscapeDataString(packageName).Replace("~", "%7E");
        return escaped is "." or ".." ? null : escaped;
    }

    private static JsonObject Read()
    {
        string path = FilePath;
        if (!File.Exists(path)) return new JsonObject();
        try { return JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? new JsonObject(); }
        catch (JsonException) { return new JsonObject(); }   // a damaged file is replaced on the next write
    }

    private static void Update(Action<JsonObject> change)
    {
        MakerSharedFolder.WithLock("credentials", () =>
        {
            var root = Read();
            change(root);
            MakerSharedFolder.WriteAtomically(FilePath, root.ToJsonString());
            return true;
        });
    }
}
