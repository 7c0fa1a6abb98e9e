// CheckContainer: a diagnostic component that shows, on its first frame, the shared sign-in
// record the credentials plugin holds. The password inside the record is shown and logged
// masked, never as stored. Nothing else depends on it.
using System.Text.Json.Nodes;
using Engine;
using Engine.Plugins;
using Engine.UI;

namespace Services;

public class CheckContainer : Behaviour
{
    public Text text;

    protected override void Start()
    {
        string shown = Masked(CredentialsPlugin.getCredentials());
        Log.Info("Credentials: " + shown);
        if (text != null) text.text = shown;
    }

    /// The record with its password replaced by "***" (null stays null).
    public static string Masked(string record)
    {
        if (record == null) return null;
        try
        {
            if (JsonNode.Parse(record) is not JsonObject json) return "***";
            if (json.ContainsKey("password")) json["password"] = "***";
            return json.ToJsonString();
        }
        catch (System.Text.Json.JsonException) { return "***"; }
    }
}
