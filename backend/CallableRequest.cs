// CallableRequest: one call of a callable function as its handler sees it: the backend, the
// caller verified from its ID token (null when none came) and the request's "data" object.
using System.Text.Json.Nodes;

namespace LocalBackend;

internal sealed record CallableRequest(BackendContext Backend, string CallerUid, JsonObject Data)
{
    public string Text(string name) => Data[name] switch
    {
        JsonValue value when value.TryGetValue(out string text) => text,
        JsonValue value => value.ToJsonString(),
        _ => null,
    };

    public bool Bool(string name) => HttpJson.Bool(Data, name);

    /// Plain numbers, and 64-bit values in the protocol's wrapped form {"@type":...,"value":"N"}.
    public long? Number(string name) => Data[name] switch
    {
        JsonValue value when value.TryGetValue(out long number) => number,
        JsonObject wrapped when long.TryParse(HttpJson.Text(wrapped, "value"), out long number) => number,
        _ => null,
    };

    /// The signed-in caller's account; refuses the call without one.
    public UserRecord RequireCaller()
    {
        if (CallerUid == null) throw new CallableError("UNAUTHENTICATED", "The function must be called while authenticated.");
        return Backend.Accounts.Find(CallerUid) ?? throw new CallableError("UNAUTHENTICATED", "The caller's account does not exist.");
    }
}
