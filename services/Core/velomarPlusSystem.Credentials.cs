// The sign-in record shared with the maker's other apps, the stored password's encryption and
// hash, and the installed-app markers. The desktop build keeps the record through the
// credentials plugin (in the maker's shared folder), as the platform with plugins does.
using System.Security.Cryptography;
using System.Text;
using Engine.Plugins;

namespace Services;

public partial class velomarPlusSystem
{
    public const string LOGOUT_STAMP_KEY = "logout_stamp";
    private static readonly UTF8Encoding Utf8 = new(false);

    /// The shared record as JSON text, or null when none was written.
    public string GetCredentials() => CredentialsPlugin.getCredentials();

    /// A named value shared with the maker's apps.
    public string GetValueContainer(string key) => CredentialsPlugin.getValues(key);

    /// When the player last logged out of any of the maker's apps (UTC, as text).
    public string GetLogoutTimeStamp() => GetValueContainer(LOGOUT_STAMP_KEY);

    /// Replaces the shared record with this address and password (stored encrypted).
    public void UpdateCredentials(string email, string _password)
    {
        if (savedKey is not { Length: 16 }) { Engine.Log.Error("The shared sign-in is not stored: no password key is configured."); return; }
        string now = Now();
        CredentialsPlugin.WriteCredentials(email, encryptPassword(_password), now);
    }

    /// Logs out of all the maker's apps: a new logout stamp and a record with no address.
    public void LogoutMaster()
    {
        CredentialsPlugin.WriteValues(LOGOUT_STAMP_KEY, Now());
        UpdateCredentials("", "");
    }

    public bool IsAppInstalled(string packageName) => CredentialsPlugin.isInstalled(packageName);

    public void WriteInstalled(string packageName) => CredentialsPlugin.WriteInstalled(packageName);

    // The platform key-store bindings of the maker's other native layer: inert here.
    public static bool BrontelSetKeyStoreValue(string Key, string value) => false;
    public static string BrontelGetKeyStoreValue(string Key) => null;
    public static bool BrontelIsAppInstalled(string Key) => false;

    /// AES-128-CBC of the UTF-8 text under savedKey with a fresh vector: Base64 of vector + cipher text.
    public string encryptPassword(string password)
    {
        using var aes = Aes.Create();
        aes.Key = savedKey;
        aes.GenerateIV();
        byte[] cipher = aes.EncryptCbc(Utf8.GetBytes(password ?? ""), aes.IV, PaddingMode.PKCS7);
        var output = new byte[aes.IV.Length + cipher.Length];
        aes.IV.CopyTo(output, 0);
        cipher.CopyTo(output, aes.IV.Length);
        return Convert.ToBase64String(output);
    }

    /// The text encrypted by encryptPassword; the input itself when it does not decrypt.
    public string decryptPassword(string input)
    {
        try
        {
            byte[] data = Convert.FromBase64String(input);
            if (data.Length < 32 || data.Length % 16 != 0) return input;
            using var aes = Aes.Create();
            aes.Key = savedKey;
            byte[] plain = aes.DecryptCbc(data.AsSpan(16), data.AsSpan(0, 16), PaddingMode.PKCS7);
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(plain);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException) { return input; }
    }

    /// The password's stored form: HMAC-SHA256 keyed by the lower-cased address, in Base64.
    /// The address is lower-cased by invariant rules, so the hash is the same under every
    /// device language (culture rules turn "I" into a dotless i under Turkish, for one).
    public string hashPassword(string email, string password)
    {
        byte[] key = Utf8.GetBytes((email ?? "").ToLowerInvariant());
        return Convert.ToBase64String(HMACSHA256.HashData(key, Utf8.GetBytes(password ?? "")));
    }

    /// The current UTC time as the record's timestamp text (only ever compared for equality).
    private static string Now() => DateTime.UtcNow.ToString(System.Globalization.CultureInfo.CurrentCulture);
}
