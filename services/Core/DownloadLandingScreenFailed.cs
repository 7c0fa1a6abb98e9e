// DownloadLandingScreenFailed: the non-fatal crash report of a landing variant that could not
// be downloaded.
namespace Services;

public class DownloadLandingScreenFailed : Exception
{
    public DownloadLandingScreenFailed() { }
    public DownloadLandingScreenFailed(string message) : base(message) { }
    public DownloadLandingScreenFailed(string message, Exception inner) : base(message, inner) { }
}
