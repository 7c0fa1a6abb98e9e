// LoopbackHostFilter: answers only requests addressed to a loopback host name. The server
// listens on loopback already; this keeps web pages that point a name of theirs at 127.0.0.1
// (DNS rebinding) from talking to it through the user's browser.
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace LocalBackend;

internal static class LoopbackHostFilter
{
    public static void Use(IApplicationBuilder app)
    {
        app.Use(async (context, next) =>
        {
            if (!IsLoopbackHost(context.Request.Host.Host))
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                await context.Response.WriteAsync("Bad host");
                return;
            }
            await next(context);
        });
    }

    internal static bool IsLoopbackHost(string host)
    {
        if (string.IsNullOrEmpty(host)) return false;
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address);
    }
}
