// VariantBackend: a local backend on loopback whose content folder belongs to one test: its
// remote configuration carries the "registration_variant" the test writes, and the landing
// bundles it serves are the files the test puts there.
using System.IO.Compression;
using Engine;
using LocalBackend;
using TestSupport;

namespace Services.Tests.Gates;

public sealed class VariantBackend : IDisposable
{
    public readonly TempFolder Content = new();
    private readonly TempFolder _state = new();
    public LocalBackendHost Host { get; }
    public string BaseUrl => Host.BaseUrl;

    /// `registrationVariant` is the remote value as text (null: no such value); "{backend}" in it
    /// is this backend's address.
    public VariantBackend(string registrationVariant, IReadOnlyDictionary<string, byte[]> bundles = null)
    {
        var values = new System.Text.Json.Nodes.JsonObject();
        if (registrationVariant != null) values["registration_variant"] = registrationVariant;
        File.WriteAllText(Content.File("remote-config.json"), values.ToJsonString());
        Directory.CreateDirectory(Path.Combine(Content.Path, "bundles", "variants"));
        foreach (var (name, bytes) in bundles ?? new Dictionary<string, byte[]>())
            File.WriteAllBytes(Path.Combine(Content.Path, "bundles", "variants", name), bytes);
        var options = LocalBackendOptions.FromSettings(Application.ContentPath, _state.Path);
        options.ContentDirectory = Content.Path;
        options.Log = _ => { };
        Host = LocalBackendHost.StartAsync(options).GetAwaiter().GetResult();
    }

    /// A remote value naming the bundle `file` served here, saved as `name`, with the template `prefab`.
    public static string Variant(string file, string name = null, string prefab = "screen_landing_b", string url = null)
        => new System.Text.Json.Nodes.JsonObject
        {
            ["url_android"] = url ?? "{backend}/bundles/landing/" + file, ["name_android"] = name ?? file, ["prefab_name"] = prefab,
        }.ToJsonString();

    public void Dispose()
    {
        Host.DisposeAsync().AsTask().Wait(5000);
        Content.Dispose();
        _state.Dispose();
    }
}

/// Zip files for bundle tests.
public static class Zips
{
    public static byte[] Of(params (string Name, byte[] Bytes)[] entries)
    {
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, bytes) in entries)
            {
                using var s = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
                s.Write(bytes);
            }
        return stream.ToArray();
    }

    public static byte[] Text(string s) => System.Text.Encoding.UTF8.GetBytes(s);

    /// The second variant as the game's content holds it.
    public static byte[] VariantB => File.ReadAllBytes(Path.Combine(Application.ContentPath, "bundles", "variants", "landing_b"));

    /// The entries of a bundle in the game's content.
    public static List<(string Name, byte[] Bytes)> EntriesOf(byte[] zipBytes)
    {
        using var zip = new ZipArchive(new MemoryStream(zipBytes), ZipArchiveMode.Read);
        return zip.Entries.Select(e =>
        {
            using var s = e.Open();
            using var m = new MemoryStream();
            s.CopyTo(m);
            return (e.FullName, m.ToArray());
        }).ToList();
    }
}
