// FirebaseFunctions: the callable functions of one app in one region.
//   var result = await FirebaseFunctions.GetInstance(app).GetHttpsCallable("customToken").CallAsync(data);
namespace Engine.Firebase;

public sealed class FirebaseFunctions
{
    public FirebaseApp App { get; }
    /// The region of the functions ("us-central1").
    public string Region { get; }

    private FirebaseFunctions(FirebaseApp app, string region) { App = app; Region = region; }

    /// The functions client of `app` in `region` (null: the app options' FunctionsRegion).
    public static FirebaseFunctions GetInstance(FirebaseApp app, string region = null)
    {
        ArgumentNullException.ThrowIfNull(app);
        region = string.IsNullOrEmpty(region) ? (string.IsNullOrEmpty(app.Options.FunctionsRegion) ? "us-central1" : app.Options.FunctionsRegion) : region;
        var byRegion = app.GetService(_ => new Dictionary<string, FirebaseFunctions>(StringComparer.Ordinal));
        lock (byRegion)
        {
            if (!byRegion.TryGetValue(region, out var f)) byRegion[region] = f = new FirebaseFunctions(app, region);
            return f;
        }
    }

    public static FirebaseFunctions DefaultInstance => FirebaseApp.DefaultInstance is { } app ? GetInstance(app) : null;

    public HttpsCallableReference GetHttpsCallable(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A callable needs a name", nameof(name));
        return new HttpsCallableReference(this, name);
    }

    internal string UrlOf(string name) => FirebaseEndpoints.Callable(App.Options, Region, name);
}
