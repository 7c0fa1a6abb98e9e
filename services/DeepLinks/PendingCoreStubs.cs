// Temporary: members of the service core and its plugins that are landing in their own files.
namespace Services
{
    public partial class velomarPlusSystem
    {
        public static string GetVersionNumber() => "1.0.167";
    }
}

namespace Engine.Plugins
{
    public static class FirebaseUtilsPlugin
    {
        /// <summary>
        /// Both markers must appear literally, in either order and in this letter case; a link
        /// holding them percent-encoded (oobCode%3D) gives false, as does null.
        /// </summary>
        public static bool IsEmailLink(string url, bool unused)
            => url != null && url.Contains("oobCode=") && url.Contains("mode=signIn");
    }
}

namespace Engine.Firebase
{
    public static class PendingFunctionsShim
    {
        public sealed class Result { public object Data; }
        public sealed class Callable
        {
            /// <summary>
            /// Returns an already faulted task instead of throwing, so the exception surfaces where
            /// the caller awaits it.
            /// </summary>
            public Task<Result> CallAsync(object data) => Task.FromException<Result>(new NotSupportedException("cloud functions are landing"));
        }
        /// <summary>
        /// Reads neither argument: any name yields a Callable that fails alike.
        /// </summary>
        public static Callable GetHttpsCallable(this FirebaseFunctions functions, string name) => new();
    }
}
