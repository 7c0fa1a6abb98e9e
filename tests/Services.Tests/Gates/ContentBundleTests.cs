// The content-bundle format: what a bundle may hold and how much, checked before anything of
// it is used; the names and addresses a remote variant may give; the built-in bundles are the
// ones their sources make.
using System.IO.Compression;
using Engine;
using Services.Bundles;
using TestSupport;
using Xunit;

namespace Services.Tests.Gates;

/// <summary>
/// Feeds hand-made zip files to ContentBundle and odd names and addresses to BundleSources, and
/// checks what is refused and with what message. Refusal comes at two stages: Open checks the file
/// as a whole, and LoadTemplate then builds an object and can still fail on a picture or a member.
/// The last test ties the shipped bundles to their source folders. The tests write only to
/// temporary folders.
/// </summary>
public class ContentBundleTests
{
    /// <summary>
    /// The sprite named bone has to be matched by images/bone.png in the same bundle, which is why
    /// most rows below pack the two together.
    /// </summary>
    private const string TEMPLATE = "{\"objects\":[{\"name\":\"screen\",\"components\":[{\"type\":\"UIRect\"},{\"type\":\"Image\",\"sprite\":\"bone\"}]}]}";
    /// <summary>
    /// Read once, when the type is initialised, from wherever Application.ContentPath points at
    /// that moment; a missing picture would fail the whole class.
    /// </summary>
    private static readonly byte[] Png = File.ReadAllBytes(Path.Combine(Application.ContentPath, "bundles", "src", "baselanding", "images", "bone.png"));

    /// <summary>
    /// Each row holds a case name, the bytes of the file, and a piece of the expected error, or
    /// null when the bundle must open. Most bad rows add a single fault to a good template, so the
    /// message can come only from that fault. The oversized entry is one byte over its cap.
    /// </summary>
    public static TheoryData<string, byte[], string> Bundles => new()
    {
        { "sound", Zips.Of(("templates/screen.json", Zips.Text(TEMPLATE)), ("images/bone.png", Png)), null },
        { "not a zip", Zips.Text("PK but not really"), "cannot be read" },
        { "no template", Zips.Of(("images/bone.png", Png)), "no template" },
        { "a path out of the bundle", Zips.Of(("templates/screen.json", Zips.Text(TEMPLATE)), ("../../evil.json", Zips.Text("{}"))), "not allowed" },
        { "an absolute path", Zips.Of(("templates/screen.json", Zips.Text(TEMPLATE)), ("/etc/evil.png", Png)), "not allowed" },
        { "a program", Zips.Of(("templates/screen.json", Zips.Text(TEMPLATE)), ("images/run.dll", Png)), "not allowed" },
        { "a nested folder", Zips.Of(("templates/a/screen.json", Zips.Text(TEMPLATE))), "not allowed" },
        { "a name with a control character", Zips.Of(("templates/scr\u0001een.json", Zips.Text(TEMPLATE))), "not allowed" },
        { "an entry that unpacks too large", Zips.Of(("templates/screen.json", Zips.Text(TEMPLATE)), ("images/big.png", new byte[ContentBundle.MAX_ENTRY_BYTES + 1])), "larger than" },
        { "a prefab", Zips.Of(("templates/screen.json", Zips.Text("{\"objects\":[{\"name\":\"s\",\"prefab\":\"Ball\"}]}"))), "\"prefab\"" },
        { "a game component", Zips.Of(("templates/screen.json", Zips.Text("{\"objects\":[{\"name\":\"s\",\"components\":[{\"type\":\"Game.Flow.GameManager\"}]}]}"))), "not allowed" },
        { "a component of the service core", Zips.Of(("templates/screen.json", Zips.Text("{\"objects\":[{\"name\":\"s\",\"children\":[{\"name\":\"c\",\"components\":[{\"type\":\"velomarPlusSystem\"}]}]}]}"))), "not allowed" },
        { "two roots", Zips.Of(("templates/screen.json", Zips.Text("{\"objects\":[{\"name\":\"a\"},{\"name\":\"b\"}]}"))), "exactly one root" },
        { "a template that is not JSON", Zips.Of(("templates/screen.json", Zips.Text("{objects"))), "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Bundles))]
    public void A_bundle_is_checked_whole_before_it_is_used(string @case, byte[] bytes, string problem)
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.File("bundle"), bytes);
        var bundle = ContentBundle.Open(folder.File("bundle"), out string error);
        // A good bundle gives an object and no error, a bad one gives null and an error; callers
        // can rely on exactly one of the two being set.
        if (problem == null) { Assert.NotNull(bundle); Assert.Null(error); return; }
        Assert.Null(bundle);
        Assert.Contains(problem, error);
        // Looks for the file that the row with the climbing path would leave behind if its entry
        // were unpacked by name.
        Assert.False(File.Exists(Path.Combine(Path.GetTempPath(), "evil.json")), @case);
    }

    [Fact]
    public void A_bundle_file_larger_than_the_cap_is_not_opened()
    {
        using var folder = new TempFolder();
        // SetLength gives the size without writing any content. The file is no valid zip either,
        // so the size message shows that the length is checked before the zip is read.
        using (var f = File.Create(folder.File("big"))) f.SetLength(ContentBundle.MAX_BUNDLE_BYTES + 1);
        Assert.Null(ContentBundle.Open(folder.File("big"), out string error));
        Assert.Contains("larger than", error);
    }

    [Fact]
    public void A_template_builds_as_a_sleeping_copy_with_the_bundles_pictures_and_fails_on_a_picture_it_lacks()
    {
        using var host = new HeadlessHost();
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.File("ok"), Zips.Of(("templates/screen.json", Zips.Text(TEMPLATE)), ("images/bone.png", Png)));
        var template = ContentBundle.Open(folder.File("ok"), out _).LoadTemplate("screen", out string error);
        Assert.Null(error);
        // The template comes back inactive, so it does not run as a live object in the scene.
        Assert.False(template.ActiveSelf);
        var image = template.GetComponent<Engine.UI.Image>();
        // These are the pixel sizes of bone.png, so the match shows that the picture was really
        // decoded and attached to the sprite.
        Assert.Equal((96, 48), (image.sprite.Texture.Width, image.sprite.Texture.Height));

        // Open accepts this bundle, since LoadTemplate is still called on its result; sprite names
        // are looked up only when the template is built.
        File.WriteAllBytes(folder.File("lacking"), Zips.Of(("templates/screen.json", Zips.Text(TEMPLATE))));
        Assert.Null(ContentBundle.Open(folder.File("lacking"), out _).LoadTemplate("screen", out error));
        Assert.Contains("bone", error);

        // A member the template rules leave out (here a run-time one) refuses the template too.
        File.WriteAllBytes(folder.File("member"), Zips.Of(("templates/screen.json",
            Zips.Text("{\"objects\":[{\"name\":\"s\",\"components\":[{\"type\":\"ScrollView\",\"Velocity\":[1,1]}]}]}"))));
        Assert.Null(ContentBundle.Open(folder.File("member"), out _).LoadTemplate("screen", out error));
        Assert.Contains("Velocity", error);
        // A refused template must leave no half-built object behind in the scene.
        Assert.Null(SceneObject.Find("s"));
    }

    /// <summary>
    /// Separators of both kinds, a drive colon, a line break and a leading space are refused on
    /// every platform, while dots and hyphens inside a name are fine.
    /// </summary>
    [Theory]
    [InlineData("landing_b", true)]
    [InlineData("landing-b.v2", true)]
    [InlineData("", false)]
    [InlineData("..", false)]
    [InlineData("../landing_b", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:landing", false)]
    [InlineData("land\ning", false)]
    [InlineData(" landing", false)]
    public void A_variant_file_name_names_a_file_in_the_variants_folder_only(string name, bool safe)
    {
        // The two methods must agree: VariantPath gives null for each name that IsSafeFileName
        // refuses, so a caller that skips the first check still gets no path.
        Assert.Equal(safe, BundleSources.IsSafeFileName(name));
        string path = BundleSources.VariantPath("/data", name);
        if (safe) Assert.Equal(Path.Combine("/data", BundleSources.VARIANT_FOLDER, name), path);
        else Assert.Null(path);
    }

    /// <summary>
    /// Plain http passes only for a loopback host. The row 127.0.0.1.example.com begins like one
    /// but names another host, so comparing the start of the text would wrongly let it through.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example.com/landing_b", true)]
    [InlineData("http://127.0.0.1:5000/bundles/landing/landing_b", true)]
    [InlineData("http://localhost:5000/x", true)]
    [InlineData("http://[::1]:5000/x", true)]
    [InlineData("http://cdn.example.com/landing_b", false)]
    [InlineData("http://127.0.0.1.example.com/x", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://cdn.example.com/x", false)]
    [InlineData("landing_b", false)]
    public void Only_https_or_this_machines_backend_is_fetched(string url, bool allowed)
        => Assert.Equal(allowed, BundleSources.IsAllowedUrl(url));

    [Theory]
    [InlineData("baselanding", "LandingScreen/Android/baselanding")]
    [InlineData("landing_b", "variants/landing_b")]
    public void The_shipped_bundles_hold_exactly_their_sources(string source, string bundle)
    {
        string bundles = Path.Combine(Application.ContentPath, "bundles");
        string sources = Path.Combine(bundles, "src", source);
        // Keys are paths relative to the source folder with forward slashes, the form zip entries
        // use, so the two sets compare equal on Windows as well.
        var expected = Directory.GetFiles(sources, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(sources, f).Replace('\\', '/'), File.ReadAllBytes);
        var actual = Zips.EntriesOf(File.ReadAllBytes(Path.Combine(bundles, bundle))).ToDictionary(e => e.Name, e => e.Bytes);
        // Comparing the sorted names first catches missing and extra files, and makes the lookup
        // by name in the next step certain to succeed.
        Assert.Equal(expected.Keys.Order(), actual.Keys.Order());
        foreach (var (name, bytes) in expected) Assert.True(bytes.AsSpan().SequenceEqual(actual[name]), name + " differs: run tools/bundles/make_bundles.py");
        // Equal contents are not enough: the shipped file must also pass the same checks as a
        // downloaded one.
        Assert.NotNull(ContentBundle.Open(Path.Combine(bundles, bundle), out string error));
        Assert.Null(error);
    }
}
