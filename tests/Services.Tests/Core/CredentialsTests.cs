// The shared sign-in record: password encryption, the password hash, logging out of every app,
// the installed marks, and the file the maker's apps share.
using System.Globalization;
using System.Text.Json;
using Engine.Plugins;
using Xunit;

namespace Services.Tests.Core;

/// <summary>
/// Checks how the sign-in core protects a login and keeps it in a folder that several apps share.
/// Each test starts a core on a ServiceCoreBed without a backend, lets it encrypt, hash or store
/// something, and reads the result back through the core, the static plugins or the disk under
/// MakerSharedFolder.Root. Some tests begin by expecting no record or mark, so they need a shared
/// folder with nothing left from an earlier test.
/// </summary>
public class CredentialsTests
{
    [Theory]
    [InlineData("")]
    [InlineData("hunter2")]
    [InlineData("contraseña-ñandú-日本語-🙂")]
    public void Passwords_encrypt_and_decrypt_back(string password)
    {
        using var bed = new ServiceCoreBed(backend: false);
        var core = bed.StartCore();
        string a = core.encryptPassword(password), b = core.encryptPassword(password);
        Assert.NotEqual(a, b);   // a fresh vector every time
        Assert.Equal(password, core.decryptPassword(a));
        Assert.Equal(password, core.decryptPassword(b));
        var bytes = Convert.FromBase64String(a);
        Assert.Equal(0, bytes.Length % 16);
        // The blob is the 16-byte vector followed by whole cipher blocks. With no text there is
        // still one block of padding, so 32 bytes, which Base64 turns into 44 characters.
        if (password == "") Assert.Equal(44, a.Length);
    }

    [Fact]
    public void Text_that_does_not_decrypt_comes_back_unchanged()
    {
        using var bed = new ServiceCoreBed(backend: false);
        var core = bed.StartCore();
        string good = core.encryptPassword("secret");
        // In CBC mode the first plain block is XORed with the vector, so changing vector byte 15
        // changes plain byte 15. "secret" has 6 bytes and takes 10 bytes of padding, each 0x0A;
        // 0x0A ^ 0x0A gives 0, which no valid padding ends in.
        var tampered = Convert.FromBase64String(good);
        tampered[15] ^= 0x0A;   // the vector flips the padding's last byte to 0: invalid padding
        var inputs = new[]
        {
            "not base64 at all!",
            Convert.ToBase64String(new byte[16]),                    // a vector and no cipher text
            Convert.ToBase64String(new byte[20]),                    // not whole blocks
            Convert.ToBase64String(tampered),
            "",
        };
        foreach (var input in inputs) Assert.Equal(input, core.decryptPassword(input));
        Assert.Null(core.decryptPassword(null));

        // Under another key the record is not readable either.
        core.savedKey = new byte[16];
        // The core uses savedKey at the time of the call, so replacing the field is enough. Only
        // inequality is asserted, because a wrong key can fail on the padding and return the
        // input, or pass it by chance and return garbage.
        Assert.NotEqual("secret", core.decryptPassword(good));
    }

    [Fact]
    public void The_password_hash_ignores_the_case_of_the_address_under_every_culture()
    {
        using var bed = new ServiceCoreBed(backend: false);
        var core = bed.StartCore();
        string reference = core.hashPassword("INFO@EXAMPLE.COM", "pw");
        // Base64 of 32 bytes: ten groups of three and two bytes left over, which makes 44
        // characters ending in a single =.
        Assert.Equal(44, reference.Length);
        Assert.EndsWith("=", reference);
        Assert.Equal(reference, core.hashPassword("info@example.com", "pw"));
        Assert.NotEqual(reference, core.hashPassword("other@example.com", "pw"));
        // CurrentCulture belongs to the thread, so it must be put back even when the assert fails,
        // or later tests there would run under Turkish rules.
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // Turkish rules lower-case "I" to a dotless i; the hash must not change with them.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("tr-TR");
            Assert.Equal(reference, core.hashPassword("INFO@EXAMPLE.COM", "pw"));
        }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    [Fact]
    public void Logging_out_of_every_app_leaves_an_empty_address_and_a_new_stamp()
    {
        using var bed = new ServiceCoreBed(backend: false);
        var core = bed.StartCore();
        Assert.Null(core.GetCredentials());
        Assert.Null(core.GetLogoutTimeStamp());

        core.UpdateCredentials("player@example.com", "pw-hash");
        var record = JsonSerializer.Deserialize<velomarPlusSystem.Credentials>(core.GetCredentials());
        Assert.Equal("player@example.com", record.username);
        Assert.Equal("pw-hash", core.decryptPassword(record.password));
        Assert.DoesNotContain("pw-hash", File.ReadAllText(Path.Combine(MakerSharedFolder.Root, CredentialsPlugin.FILE_NAME)));

        core.LogoutMaster();
        var logout = JsonSerializer.Deserialize<velomarPlusSystem.Credentials>(core.GetCredentials());
        Assert.Equal("", logout.username);
        // Logging out stores an encrypted empty text, so the field itself is not empty although it
        // decrypts to nothing.
        Assert.NotEqual("", logout.password);
        Assert.Equal("", core.decryptPassword(logout.password));
        Assert.False(string.IsNullOrEmpty(core.GetLogoutTimeStamp()));
        // Comparing sequences fixes the order of the JSON fields as well as their names.
        Assert.Equal(new[] { "username", "password", "timestamp" },
            JsonDocument.Parse(core.GetCredentials()).RootElement.EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void The_shared_file_is_private_and_written_whole()
    {
        using var bed = new ServiceCoreBed(backend: false);
        var core = bed.StartCore();
        core.UpdateCredentials("a@example.com", "x");
        // Twenty parallel writes each add a key to the same file. If one saved a copy it had read
        // before another finished, keys would be lost and the loop below would miss them.
        Parallel.For(0, 20, i => CredentialsPlugin.WriteValues("key" + i, "value" + i));
        string path = Path.Combine(MakerSharedFolder.Root, CredentialsPlugin.FILE_NAME);
        // File.GetUnixFileMode is not supported on Windows. Elsewhere the file must be 0600 and
        // its folder 0700, open to the owner alone.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(MakerSharedFolder.Root));
        }
        for (int i = 0; i < 20; i++) Assert.Equal("value" + i, core.GetValueContainer("key" + i));
        Assert.Equal("a@example.com", JsonSerializer.Deserialize<velomarPlusSystem.Credentials>(core.GetCredentials()).username);
        Assert.Empty(Directory.GetFiles(MakerSharedFolder.Root, "*.tmp"));

        File.WriteAllText(path, "{ damaged");
        Assert.Null(core.GetCredentials());
        core.LogoutMaster();   // a damaged file is replaced
        Assert.Equal("", JsonSerializer.Deserialize<velomarPlusSystem.Credentials>(core.GetCredentials()).username);
    }

    [Fact]
    public void Installed_marks_are_kept_by_name_inside_the_shared_folder()
    {
        using var bed = new ServiceCoreBed(backend: false);
        var core = bed.StartCore();
        Assert.False(core.IsAppInstalled("BoneRoll"));
        core.WriteInstalled("BoneRoll");
        Assert.True(core.IsAppInstalled("BoneRoll"));
        Assert.True(KvzUtilsPlugin.isAppInstalled("BoneRoll"));
        Assert.False(core.IsAppInstalled("boneroll.other"));

        core.WriteInstalled("../../escape");
        Assert.True(core.IsAppInstalled("../../escape"));
        string installed = Path.Combine(MakerSharedFolder.Root, CredentialsPlugin.INSTALLED_FOLDER);
        Assert.All(Directory.GetFileSystemEntries(MakerSharedFolder.Root, "*", SearchOption.AllDirectories),
            p => Assert.StartsWith(MakerSharedFolder.Root, Path.GetFullPath(p)));
        // Both marks must be files directly in the installed folder, one per name. If the name
        // with ../ in it were followed as a path, its mark would land elsewhere and the count
        // would be 1.
        Assert.Equal(2, Directory.GetFiles(installed).Length);
        Assert.False(core.IsAppInstalled(".."));
        Assert.False(core.IsAppInstalled(""));
    }

    [Fact]
    public void The_diagnostic_view_of_the_record_masks_the_password()
    {
        using var bed = new ServiceCoreBed(backend: false);
        var core = bed.StartCore();
        core.UpdateCredentials("player@example.com", "pw");
        string stored = JsonDocument.Parse(core.GetCredentials()).RootElement.GetProperty("password").GetString();
        var text = new Engine.SceneObject("credentials text").AddComponent<Engine.UI.Text>();
        new Engine.SceneObject("CheckContainer").AddComponent<CheckContainer>(c => c.text = text);
        // The component fills the text while frames run, so the host is stepped before the text is
        // read.
        bed.Host.Step(2);
        Assert.Contains("player@example.com", text.text);
        Assert.Contains("\"password\":\"***\"", text.text);
        Assert.DoesNotContain(bed.Log.Messages, m => m.Message.Contains(stored));
        Assert.Contains(bed.Log.Messages, m => m.Message.StartsWith("Credentials: "));
    }
}
