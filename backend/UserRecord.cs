// UserRecord: one account as the backend keeps it. Email is lower-cased (null for users made
// by a custom token); PasswordHash is a PasswordHasher text (null for password-free users);
// times are Unix milliseconds.
namespace LocalBackend;

public sealed record UserRecord(string Uid, string Email, string PasswordHash, bool EmailVerified, long CreatedAt, long LastLoginAt);
