// DependencyCheck: what "Available" means on the desktop, where nothing is installed beside the
// program: each app's options carry an API key, an application id and a project id, and every
// endpoint they name may be spoken to (https, or http on loopback).
namespace Engine.Firebase;

internal static class DependencyCheck
{
    public static DependencyStatus Check(IReadOnlyList<FirebaseOptions> all)
    {
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            string which = i == 0 ? "the default app" : $"app options #{i}";
            if (o == null) return Fail(DependencyStatus.UnavailableMissing, $"no options for {which}");
            if (string.IsNullOrWhiteSpace(o.ApiKey)) return Fail(DependencyStatus.UnavailableMissing, $"no API key for {which}");
            if (string.IsNullOrWhiteSpace(o.AppId)) return Fail(DependencyStatus.UnavailableMissing, $"no application id for {which}");
            if (string.IsNullOrWhiteSpace(o.ProjectId)) return Fail(DependencyStatus.UnavailableMissing, $"no project id for {which}");
            if (o.ApiKey.Any(char.IsWhiteSpace) || o.ProjectId.Any(c => char.IsWhiteSpace(c) || c == '/'))
                return Fail(DependencyStatus.UnavailableInvalid, $"malformed API key or project id for {which}");
            foreach (var (name, url) in Endpoints(o))
            {
                string refusal = FirebaseEndpoints.Refusal(url);
                if (refusal != null) return Fail(DependencyStatus.UnavailableInvalid, $"{name} endpoint of {which}: {refusal}");
            }
        }
        return DependencyStatus.Available;
    }

    private static IEnumerable<(string, string)> Endpoints(FirebaseOptions o)
    {
        yield return ("identity toolkit", FirebaseEndpoints.IdentityToolkitBase(o));
        yield return ("secure token", FirebaseEndpoints.SecureTokenBase(o));
        yield return ("functions", FirebaseEndpoints.FunctionsBase(o));
        yield return ("remote config", FirebaseEndpoints.RemoteConfigBase(o));
        if (!string.IsNullOrWhiteSpace(o.AnalyticsEndpoint)) yield return ("analytics", o.AnalyticsEndpoint);
    }

    private static DependencyStatus Fail(DependencyStatus status, string why)
    {
        Log.Warning($"Firebase configuration unusable: {why}");
        return status;
    }
}
