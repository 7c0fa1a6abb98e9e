// AuthResult: what a successful sign-in or sign-up gives: the signed-in user and whether the
// account was made by this call.
namespace Engine.Firebase;

public sealed class AuthResult
{
    public FirebaseUser User { get; }
    public bool IsNewUser { get; }

    internal AuthResult(FirebaseUser user, bool isNewUser) { User = user; IsNewUser = isNewUser; }
}
