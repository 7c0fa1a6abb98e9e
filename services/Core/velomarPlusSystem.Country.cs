// The country look-up: asked once per install (until it succeeds), in parallel with the
// dependency check.
using System.Collections;
using System.Text.Json;
using Engine;
using Engine.Net;
using Engine.Storage;

namespace Services;

public partial class velomarPlusSystem
{
    /// Two-letter country code of the player (null until known).
    public string GetCountryCode() => m_countryCode;

    private void StartCountryLookup() => StartCoroutine(LookUpCountry());

    private IEnumerator LookUpCountry()
    {
        var ready = ServiceStartup.Ready;
        while (!ready.IsCompleted) yield return null;
        var settings = ServiceStartup.Settings;
        if (!ready.IsCompletedSuccessfully || !ready.Result) yield break;   // the services are off for this run (already said so)
        string url = settings.CountryLookupUrl();
        if (url == null) { Log.Error("Error getting country code: no country look-up endpoint is set."); yield break; }
        using var request = HttpRequest.Get(url, settings.TimeoutSeconds);
        yield return request;
        if (request.Error != null)
        {
            Log.Error("Error getting country code: " + WithoutSecret(request.Error, settings.CountryLookupSecret));
            yield break;
        }
        string body = request.Text ?? "";
        string code = null;
        try { code = JsonSerializer.Deserialize<GeoIPLookup>(body)?.country?.iso_code; }
        catch (JsonException) { }
        if (code == null) { Log.Error("Error getting country code: " + body); yield break; }
        m_countryCode = code;
        Store.SetString(COUNTRYKEY, code);
        Store.Save();
    }

    private static string WithoutSecret(string text, string secret)
        => string.IsNullOrEmpty(secret) || text == null ? text : text.Replace(secret, "***").Replace(Uri.EscapeDataString(secret), "***");
}
