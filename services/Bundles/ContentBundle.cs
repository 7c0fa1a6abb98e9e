// ContentBundle: a packaged set of screen templates, as a zip file:
//   templates/NAME.json   a UI template in the scene-file format (see TemplateCheck)
//   images/NAME.png       pictures the templates name in their sprite fields
// Nothing else may be in it. A bundle is checked whole when it is opened (entry names and
// kinds, counts and sizes, each template's content) and kept in memory; a bundle that fails a
// check is not used at all. Templates are data only: they hold the allowed UI components and
// their values, never code.
using System.IO.Compression;
using System.Text.RegularExpressions;
using Engine;
using Engine.Rendering;
using Engine.Scenes;

namespace Services.Bundles;

public sealed partial class ContentBundle
{
    public const long MAX_BUNDLE_BYTES = 8L * 1024 * 1024;
    public const long MAX_ENTRY_BYTES = 4L * 1024 * 1024;
    public const long MAX_TOTAL_BYTES = 16L * 1024 * 1024;
    public const int MAX_ENTRIES = 64;
    public const string TEMPLATE_FOLDER = "templates/", IMAGE_FOLDER = "images/";

    [GeneratedRegex(@"^(templates/[A-Za-z0-9_\-]{1,64}\.json|images/[A-Za-z0-9_\-]{1,64}\.png)$")]
    private static partial Regex EntryName();

    private readonly Dictionary<string, string> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> _images = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    /// Where the bundle was read from (for messages).
    public string Source { get; }
    public IReadOnlyCollection<string> TemplateNames => _templates.Keys;

    private ContentBundle(string source) { Source = source; }

    /// Opens and checks the bundle at `path`; null (and why in `error`) when it is missing,
    /// not a zip, or breaks a rule of the format.
    public static ContentBundle Open(string path, out string error)
    {
        error = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { error = "no bundle at " + path; return null; }
            if (info.Length > MAX_BUNDLE_BYTES) { error = $"the bundle is larger than {MAX_BUNDLE_BYTES} bytes"; return null; }
            using var stream = File.OpenRead(path);
            return Read(stream, path, out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or NotSupportedException or ArgumentException)
        {
            error = "the bundle cannot be read: " + e.Message;
            return null;
        }
    }

    private static ContentBundle Read(Stream stream, string source, out string error)
    {
        error = null;
        var bundle = new ContentBundle(source);
        using var zip = new ZipArchive(stream, ZipArchiveMode.Read);
        if (zip.Entries.Count > MAX_ENTRIES) { error = $"the bundle has more than {MAX_ENTRIES} entries"; return null; }
        long total = 0;
        foreach (var entry in zip.Entries)
        {
            string name = entry.FullName;
            if (name.EndsWith('/') && entry.Length == 0 && (name == TEMPLATE_FOLDER || name == IMAGE_FOLDER)) continue;   // folder entries
            if (!EntryName().IsMatch(name)) { error = $"the bundle holds an entry that is not allowed: \"{Printable(name)}\""; return null; }
            if (entry.Length > MAX_ENTRY_BYTES) { error = $"the entry {name} is larger than {MAX_ENTRY_BYTES} bytes"; return null; }
            byte[] bytes = ReadCapped(entry, MAX_ENTRY_BYTES);
            if (bytes == null) { error = $"the entry {name} unpacks to more than {MAX_ENTRY_BYTES} bytes"; return null; }
            total += bytes.Length;
            if (total > MAX_TOTAL_BYTES) { error = $"the bundle unpacks to more than {MAX_TOTAL_BYTES} bytes"; return null; }
            string key = Path.GetFileNameWithoutExtension(name);
            if (name.StartsWith(TEMPLATE_FOLDER, StringComparison.Ordinal))
            {
                string json;
                try { json = new System.Text.UTF8Encoding(false, true).GetString(bytes); }
                catch (System.Text.DecoderFallbackException) { error = $"the template {key} is not UTF-8 text"; return null; }
                if (!bundle._templates.TryAdd(key, json)) { error = $"the template {key} is in the bundle twice"; return null; }
            }
            else if (!bundle._images.TryAdd(key, bytes)) { error = $"the image {key} is in the bundle twice"; return null; }
        }
        if (bundle._templates.Count == 0) { error = "the bundle holds no template"; return null; }
        foreach (var (key, json) in bundle._templates)
        {
            var problem = TemplateCheck.Check(json, bundle._images.Keys);
            if (problem != null) { error = $"the template {key}: {problem}"; return null; }
        }
        return bundle;
    }

    /// The entry's bytes, or null when it unpacks to more than `cap` (whatever its header says).
    private static byte[] ReadCapped(ZipArchiveEntry entry, long cap)
    {
        using var input = entry.Open();
        using var output = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (output.Length + n > cap) return null;
            output.Write(buffer, 0, n);
        }
        return output.ToArray();
    }

    private static string Printable(string s)
        => new(s.Take(80).Select(c => char.IsControl(c) ? '?' : c).ToArray());

    public bool HasTemplate(string name) => name != null && _templates.ContainsKey(name);

    /// Builds the template `name` as an inactive template object (no behaviour of it has woken
    /// up), or null when the bundle has no such template or it does not build cleanly.
    public SceneObject LoadTemplate(string name, out string error)
    {
        error = null;
        if (!HasTemplate(name)) { error = $"the bundle has no template \"{name}\""; return null; }
        var holder = new SceneObject("Template " + name);
        holder.SetActive(false);   // nothing built under it wakes up
        var catalog = new SceneCatalog { Rules = TemplateRules.Create() }.Assets(ResolveImage);
        var file = SceneFile.Load(_templates[name], catalog, Source + ":" + name, holder.Transform);
        if (file.Errors.Count > 0 || file.Roots.Count != 1)
        {
            error = file.Errors.Count > 0 ? file.Errors[0] : "a template must have exactly one root object";
            EngineObject.Destroy(holder);
            return null;
        }
        var root = file.Roots[0];
        root.SetActive(false);
        root.Transform.SetParent(null, false);
        EngineObject.Destroy(holder);
        return root;
    }

    private object ResolveImage(Type type, string name)
    {
        if (type != typeof(Sprite) && type != typeof(Texture)) return null;
        if (!_images.TryGetValue(name, out var bytes)) return null;
        if (!_sprites.TryGetValue(name, out var sprite))
        {
            var texture = Engine.Imaging.ImageDecoder.Decode(bytes, out string problem);
            if (texture == null) { Log.Warning($"Bundle {Source}: the image {name} cannot be decoded ({problem})."); return null; }
            texture.Name = "bundle-" + name;
            sprite = Sprite.Create(texture, 100f, "bundle-" + name);
            _sprites[name] = sprite;
        }
        return type == typeof(Texture) ? sprite.Texture : sprite;
    }
}
