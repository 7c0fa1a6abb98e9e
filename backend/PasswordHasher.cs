// PasswordHasher: passwords are stored only as salted PBKDF2-SHA256 hashes, written as
// "pbkdf2-sha256$ITERATIONS$SALT$HASH" (Base64) so that the cost can be raised later
// without breaking the hashes already stored.
using System.Security.Cryptography;
using System.Text;

namespace LocalBackend;

public static class PasswordHasher
{
    private const string SCHEME = "pbkdf2-sha256";
    private const int ITERATIONS = 100_000;
    private const int SALT_BYTES = 16;
    private const int HASH_BYTES = 32;

    public static string Hash(string password)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(SALT_BYTES);
        byte[] hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, ITERATIONS, HashAlgorithmName.SHA256, HASH_BYTES);
        return $"{SCHEME}${ITERATIONS}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    /// False for a wrong password and for a stored text that is not a hash of this scheme.
    public static bool Verify(string password, string stored)
    {
        if (password == null || string.IsNullOrEmpty(stored)) return false;
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != SCHEME || !int.TryParse(parts[1], out int iterations) || iterations < 1) return false;
        try
        {
            byte[] salt = Convert.FromBase64String(parts[2]);
            byte[] expected = Convert.FromBase64String(parts[3]);
            byte[] actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
            return CryptographicOperations.FixedTimeEquals(actual, expected);
        }
        catch (FormatException) { return false; }
    }
}
