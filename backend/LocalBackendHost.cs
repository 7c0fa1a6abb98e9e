// LocalBackendHost: starts and stops the local backend, an HTTP server on a loopback address
// only, off the caller's thread. The game starts it in the background at start-up and points
// its service clients at BaseUrl; `boneroll --services-host` runs it alone.
//   var host = await LocalBackendHost.StartAsync(options);   // returns at once; the work runs elsewhere
//   ... host.BaseUrl ...
//   await host.DisposeAsync();
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace LocalBackend;

public sealed class LocalBackendHost : IAsyncDisposable
{
    /// The endpoint sets, each in its own file; an added set is one more line here.
    private static readonly Action<IEndpointRouteBuilder, BackendContext>[] EndpointSets =
    {
        IdentityToolkitEndpoints.Map,
        SecureTokenEndpoints.Map,
        CallableEndpoints.Map,
        RemoteConfigEndpoints.Map,
        CountryLookupEndpoint.Map,
        TimeEndpoint.Map,
        AnalyticsCollectEndpoint.Map,
        AuthActionPages.Map,
        LandingVariantEndpoints.Map,
        PushEndpoints.Map,
    };

    private readonly WebApplication _app;
    private readonly BackendContext _backend;
    private int _stopped;

    /// "http://127.0.0.1:PORT", without a trailing slash.
    public string BaseUrl => _backend.BaseUrl;
    public int Port { get; }
    /// The file that holds the e-mails the backend "sent".
    public string OutboxPath => _backend.Outbox.FilePath;
    /// DATA/LocalBackend: database, signing key, outbox.
    public string StateDirectory => _backend.Options.StateDirectory;

    private LocalBackendHost(WebApplication app, BackendContext backend, int port)
    {
        _app = app;
        _backend = backend;
        Port = port;
    }

    /// Starts the backend off the caller's thread; the task faults with the reason when the options
    /// are wrong (a bind address that is not loopback, a missing key) or the port is taken.
    public static Task<LocalBackendHost> StartAsync(LocalBackendOptions options, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        // A thread of its own rather than the pool: the pool's first work item in a process
        // costs the caller several milliseconds while its workers start.
        var started = new TaskCompletionSource<LocalBackendHost>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try { started.TrySetResult(StartInBackgroundAsync(options, cancellation).GetAwaiter().GetResult()); }
            catch (OperationCanceledException) { started.TrySetCanceled(cancellation); }
            catch (Exception e) { started.TrySetException(e); }
        })
        { IsBackground = true, Name = "local backend start" };
        thread.Start();
        return started.Task;
    }

    private static async Task<LocalBackendHost> StartInBackgroundAsync(LocalBackendOptions options, CancellationToken cancellation)
    {
        options.Validate();
        IPAddress address = options.LoopbackAddress();
        var backend = new BackendContext(options);
        WebApplication app = null;
        try
        {
            // The empty builder reads no configuration files or environment variables, so nothing
            // outside these options can add a listening address.
            var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = options.StateDirectory });
            builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
            {
                kestrel.AddServerHeader = false;
                kestrel.Listen(address, options.Port);
            });
            builder.Services.AddRoutingCore();
            builder.Logging.ClearProviders();
            app = builder.Build();

            LoopbackHostFilter.Use(app);
            LiveopsHosting.Use(app, backend);
            app.UseRouting();
            foreach (var map in EndpointSets) map(app, backend);

            await app.StartAsync(cancellation);
            var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                ?? throw new InvalidOperationException("the local backend did not report its address");
            int port = new Uri(bound).Port;
            string host = address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString();
            backend.BaseUrl = $"http://{host}:{port}";
            return new LocalBackendHost(app, backend, port);
        }
        catch
        {
            if (app != null) await app.DisposeAsync();
            backend.Dispose();
            throw;
        }
    }

    /// The e-mails written so far, oldest first.
    public IReadOnlyList<OutboxMessage> ReadOutbox() => _backend.Outbox.Read();

    /// A custom token signed by this backend, for signInWithCustomToken.
    public string CreateCustomToken(string uid) => _backend.Tokens.CreateCustomToken(uid);

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        try
        {
            using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await _app.StopAsync(grace.Token);
        }
        finally
        {
            await _app.DisposeAsync();
            _backend.Dispose();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
