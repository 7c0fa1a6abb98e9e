// CountryLookupEndpoint: GET B/GeoIPLookup?secret=S answers {"country":{"iso_code":"XX"}}; a
// missing or wrong secret is refused. On loopback there is no address to place, so the
// answer is the configured country, else the machine's region, else "US".
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace LocalBackend;

internal static class CountryLookupEndpoint
{
    public static void Map(IEndpointRouteBuilder app, BackendContext backend)
    {
        string country = CountryOf(backend.Options);
        app.MapGet("/GeoIPLookup", async context =>
        {
            if (!Secrets.TextEquals(context.Request.Query["secret"].ToString(), backend.Options.CountryLookupSecret))
            {
                await HttpJson.WriteAsync(context, 403, new JsonObject { ["error"] = "forbidden" });
                return;
            }
            await HttpJson.WriteAsync(context, 200, new JsonObject { ["country"] = new JsonObject { ["iso_code"] = country } });
        });
    }

    private static string CountryOf(LocalBackendOptions options)
    {
        if (IsCountryCode(options.Country)) return options.Country.ToUpperInvariant();
        try
        {
            string region = RegionInfo.CurrentRegion.TwoLetterISORegionName;
            if (IsCountryCode(region) && region != "IV") return region.ToUpperInvariant();
        }
        catch (ArgumentException) { /* no region for the invariant culture */ }
        return "US";
    }

    private static bool IsCountryCode(string text) => text is { Length: 2 } && char.IsAsciiLetter(text[0]) && char.IsAsciiLetter(text[1]);
}
