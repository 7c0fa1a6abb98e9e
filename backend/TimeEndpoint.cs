// TimeEndpoint: GET B/time answers the present UTC time as milliseconds since the Unix epoch,
// as the whole body in decimal.
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace LocalBackend;

internal static class TimeEndpoint
{
    public static void Map(IEndpointRouteBuilder app, BackendContext backend)
    {
        app.MapGet("/time", context =>
        {
            context.Response.ContentType = "text/plain; charset=utf-8";
            context.Response.Headers.CacheControl = "no-store";
            return context.Response.WriteAsync(backend.Clock.GetUtcNow().ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture));
        });
    }
}
