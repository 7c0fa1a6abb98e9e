// ErrorType names the input field an error belongs to; AuthErrorMessageWrapper pairs an error's
// localisation term with that field.
namespace Services;

public partial class velomarPlusSystem
{
    public enum ErrorType { email = 0, password = 1, none = 2 }

    public class AuthErrorMessageWrapper
    {
        /// Localisation term of the message (null for no message).
        public string locString;
        public ErrorType errorType;

        public AuthErrorMessageWrapper(string message, ErrorType type) { locString = message; errorType = type; }
    }
}
