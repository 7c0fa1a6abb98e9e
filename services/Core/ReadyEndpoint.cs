// ReadyEndpoint: an endpoint of the service settings once the start-up has made them final
// (the embedded backend up, or failed); null before that, or when the endpoint is not set.
// Safe on any thread.
namespace Services;

public static class ReadyEndpoint
{
    public static string Of(Func<ServiceSettings.EndpointSettings, string> pick)
    {
        if (!ServiceStartup.Ready.IsCompleted) return null;
        var endpoints = ServiceSettings.Current?.Endpoints;
        string url = endpoints == null ? null : pick(endpoints);
        return string.IsNullOrWhiteSpace(url) ? null : url;
    }
}
