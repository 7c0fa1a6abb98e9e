// Secrets: the random values the backend hands out (refresh tokens, e-mail codes, link codes),
// the digests under which it stores them, and comparisons that take the same time whatever
// the input.
using System.Security.Cryptography;
using System.Text;

namespace LocalBackend;

public static class Secrets
{
    /// Hex SHA-256 of the text: how codes and tokens are kept in the database.
    public static string Digest(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    /// Standard Base64 with "=" padding, as refresh tokens are written.
    public static string RandomBase64(int bytes) => Convert.ToBase64String(RandomNumberGenerator.GetBytes(bytes));

    /// Base64 without padding in the URL alphabet: safe inside a query without escaping.
    public static string RandomUrlSafe(int bytes) =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(bytes)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// Six decimal digits, each digit equally likely.
    public static string SixDigitCode()
    {
        var code = new StringBuilder(6);
        for (int i = 0; i < 6; i++) code.Append((char)('0' + RandomNumberGenerator.GetInt32(10)));
        return code.ToString();
    }

    public static bool TextEquals(string a, string b) =>
        a != null && b != null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    /// A new user id: 28 letters and digits, as the cloud's user ids look.
    public static string NewUid()
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        var uid = new StringBuilder(28);
        for (int i = 0; i < 28; i++) uid.Append(alphabet[RandomNumberGenerator.GetInt32(alphabet.Length)]);
        return uid.ToString();
    }
}
