// SigningKey: the RSA key that signs the backend's ID tokens and custom tokens. Made at the
// first start and kept as PEM in DATA/LocalBackend/signing-key.pem, readable by the user only,
// so that tokens stay valid across restarts. Its id ("kid") is derived from the public key.
using System.Security.Cryptography;

namespace LocalBackend;

public sealed class SigningKey : IDisposable
{
    public const string FILE_NAME = "signing-key.pem";
    private const int KEY_BITS = 2048;

    public RSA Rsa { get; }
    public string KeyId { get; }

    private SigningKey(RSA rsa)
    {
        Rsa = rsa;
        KeyId = Convert.ToHexStringLower(SHA256.HashData(rsa.ExportSubjectPublicKeyInfo()))[..16];
    }

    /// Loads the key of the folder, or makes one and writes it there (owner read/write only).
    /// A key file that cannot be read is moved aside and replaced: the accounts stay, only the
    /// tokens signed with the old key stop working (their users sign in again).
    public static SigningKey LoadOrCreate(string folder, Action<string> log)
    {
        string path = Path.Combine(folder, FILE_NAME);
        var rsa = RSA.Create();
        if (File.Exists(path))
        {
            try
            {
                rsa.ImportFromPem(File.ReadAllText(path));
                return new SigningKey(rsa);
            }
            catch (Exception e) when (e is ArgumentException or CryptographicException)
            {
                string aside = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
                File.Move(path, aside, overwrite: true);
                log($"the signing key could not be read ({e.GetType().Name}); it was moved to {aside} and a new one made");
                rsa.Dispose();
                rsa = RSA.Create();
            }
        }

        rsa.KeySize = KEY_BITS;
        string pem = rsa.ExportPkcs8PrivateKeyPem();
        string temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        PrivateFiles.WriteAllText(temporary, pem);
        try { File.Move(temporary, path, overwrite: false); }
        catch (IOException) when (File.Exists(path))
        {
            // Another process made the key first: use that one.
            File.Delete(temporary);
            rsa.ImportFromPem(File.ReadAllText(path));
        }
        return new SigningKey(rsa);
    }

    public void Dispose() => Rsa.Dispose();
}
