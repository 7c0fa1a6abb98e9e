// Links in log lines: query values masked, fragment and user info dropped.
using Engine.Net;
using Xunit;

namespace Platform.Tests.Net;

public class UrlForLogTests
{
    [Theory]
    [InlineData("https://host/__/auth/action?apiKey=AIza123&mode=signIn&oobCode=XYZ&continueUrl=https%3A%2F%2Fx",
                "https://host/__/auth/action?apiKey=***&mode=***&oobCode=***&continueUrl=***")]
    [InlineData("boneroll://open?dynamicLinkId=7&flag", "boneroll://open?dynamicLinkId=***&flag")]
    [InlineData("https://user:secret@host/path#token=abc", "https://host/path")]
    [InlineData("https://host/path", "https://host/path")]
    [InlineData("not a url?code=1", "not a url?code=***")]
    [InlineData("https://host/a\nb?x=1", "https://host/a?b?x=***")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Query_values_never_reach_the_log(string url, string logged)
    {
        Assert.Equal(logged, UrlForLog.Mask(url));
    }

    [Fact]
    public void Long_links_are_cut()
    {
        string masked = UrlForLog.Mask("https://host/" + new string('p', 1000));
        Assert.Equal(UrlForLog.MAX_LENGTH + 3, masked.Length);
        Assert.EndsWith("...", masked);
    }
}
