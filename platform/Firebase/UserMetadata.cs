// UserMetadata: when the account was made and last signed in, in milliseconds since 1970 (UTC).
namespace Engine.Firebase;

public sealed class UserMetadata
{
    public long CreationTimestamp { get; internal set; }
    public long LastSignInTimestamp { get; internal set; }
}
