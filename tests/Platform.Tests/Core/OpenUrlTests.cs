// Opening URLs: only web, mail and the desktop's store links reach the system opener, as one argument.
using Engine;
using TestSupport;
using Xunit;

namespace Platform.Tests.Core;

/// <summary>
/// Checks which URLs Application.OpenURL hands to the system opener and which ones
/// Application.IsOpenableUrl accepts for a named desktop. The tests that need to watch the opener,
/// or make it fail, put a delegate in the static Application.SystemOpener and restore the previous
/// one in a finally block, because that field is shared with all other code in the process.
/// LogCapture collects the warnings, which are how a refusal or a failed opener shows up besides
/// the false return value.
/// </summary>
public class OpenUrlTests
{
    [Theory]
    [InlineData("https://example.com/page?a=1&b=2", true)]
    [InlineData("http://example.com", true)]
    [InlineData("HTTPS://EXAMPLE.COM/", true)]
    [InlineData("mailto:help@example.com?subject=Hi there", true)]
    [InlineData("https://example.com/a b;rm -rf ~", true)]      // odd but harmless: one argument
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://example.com/", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("relative/page.html", false)]
    [InlineData("--help", false)]
    [InlineData("https://example.com/\nsecond", false)]
    [InlineData("https://example.com/\u0007", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_web_and_mail_urls_are_handed_to_the_system(string url, bool opened)
    {
        // Kept so that the finally block can put it back even when an assertion throws.
        var previous = Application.SystemOpener;
        var handed = new List<string>();
        Application.SystemOpener = u => handed.Add(u);
        using var log = new LogCapture();
        try
        {
            Assert.Equal(opened, Application.OpenURL(url));
            if (opened)
            {
                // One element equal to the input means a single call with the string unchanged:
                // the space and the semicolon are neither escaped nor split.
                Assert.Equal(new[] { url }, handed);
                Assert.Empty(log.Warnings);
            }
            else
            {
                Assert.Empty(handed);
                Assert.Contains(log.Warnings, m => m.StartsWith("Refused to open URL"));
            }
        }
        finally { Application.SystemOpener = previous; }
    }

    /// <summary>
    /// The platform is an argument, so every desktop's rule can be checked on any machine. The
    /// Plan9 row shows that web links do not depend on the platform being a known one.
    /// </summary>
    [Theory]
    [InlineData("appstream://org.example.Game", "Linux", true)]
    [InlineData("appstream://org.example.Game", "Windows", false)]
    [InlineData("ms-windows-store://pdp/?productid=9ABC", "Windows", true)]
    [InlineData("ms-windows-store://pdp/?productid=9ABC", "Linux", false)]
    [InlineData("macappstore://apps.example.com/app/id123", "OSX", true)]
    [InlineData("itms-apps://apps.example.com/app/id123", "OSX", true)]
    [InlineData("market://details?id=com.example.game", "Linux", false)]   // phone store: nothing opens it here
    [InlineData("intent://scan/#Intent;scheme=zxing;end", "Linux", false)]
    [InlineData("https://example.com/a", "Plan9", true)]
    public void Store_links_open_only_where_the_desktop_has_that_store(string url, string platform, bool openable)
        => Assert.Equal(openable, Application.IsOpenableUrl(url, platform));

    [Fact]
    public void A_huge_url_is_refused_and_quoted_short()
    {
        using var log = new LogCapture();
        // The URL is 100,020 characters long, so a warning under 400 can quote only a part of it.
        // Single also requires that the refusal is logged exactly once.
        Assert.False(Application.OpenURL("https://example.com/" + new string('x', 100_000)));
        Assert.True(log.Warnings.Single().Length < 400);
    }

    [Fact]
    public void A_failing_opener_is_logged_and_reported()
    {
        var previous = Application.SystemOpener;
        // The exception must stay inside OpenURL: the caller gets false, and the exception's
        // message goes into the warning.
        Application.SystemOpener = _ => throw new InvalidOperationException("no browser");
        using var log = new LogCapture();
        try
        {
            Assert.False(Application.OpenURL("https://example.com"));
            Assert.Contains(log.Warnings, m => m.Contains("no browser"));
        }
        finally { Application.SystemOpener = previous; }
    }
}
