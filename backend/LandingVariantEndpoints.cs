// LandingVariantEndpoints: GET B/bundles/landing/NAME answers the landing screen bundle NAME
// from content/bundles/variants/ (the file the "registration_variant" remote value names in
// its download URL). Only plain names are looked up; anything else, or a name that is not
// there, is a 404.
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace LocalBackend;

internal static partial class LandingVariantEndpoints
{
    public const string PATH = "/bundles/landing/{name}";
    public const string FOLDER = "bundles/variants";

    [GeneratedRegex("^[A-Za-z0-9_\\-]{1,64}$")]
    private static partial Regex PlainName();

    public static void Map(IEndpointRouteBuilder app, BackendContext backend)
    {
        app.MapGet(PATH, async (HttpContext context, string name) =>
        {
            string content = backend.Options.ContentDirectory;
            string path = content == null || !PlainName().IsMatch(name) ? null : Path.Combine(content, FOLDER, name);
            if (path == null || !File.Exists(path))
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            context.Response.ContentType = "application/zip";
            context.Response.Headers.CacheControl = "no-store";
            await context.Response.SendFileAsync(path);
        });
    }
}
