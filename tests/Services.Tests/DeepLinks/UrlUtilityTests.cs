// The URL utilities of campaign links: reading a parameter, setting one, and the vendor id
// added to cross-promotion links.
using Xunit;

namespace Services.Tests.DeepLinks;

/// <summary>
/// Calls the URL methods of a real service core and compares whole strings, so a change to any
/// other piece of a URL fails too. xUnit makes a new instance of the class for each data row, so
/// each row gets its own test bed, with its own backend and store, and disposes it afterwards. No
/// test waits for the core to finish starting, because the methods are called directly.
/// </summary>
public class UrlUtilityTests : IDisposable
{
    private readonly ServicesTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// A new id goes after the last parameter and before the fragment. An existing one is found
    /// without regard to case, keeps its place and spelling, and loses its later duplicates:
    /// vendorId=old&amp;gamePromoted=x&amp;vendorId=older becomes
    /// vendorId=ab12-CD34&amp;gamePromoted=x.
    /// </summary>
    [Theory]
    [InlineData("https://store.example/app?gamePromoted=dogrun", "https://store.example/app?gamePromoted=dogrun&vendorId=ab12-CD34")]
    [InlineData("https://store.example/app?gamePromoted=dogrun&utm_source=inbox#top", "https://store.example/app?gamePromoted=dogrun&utm_source=inbox&vendorId=ab12-CD34#top")]
    [InlineData("https://store.example/app?VENDORID=old&gamePromoted=dogrun", "https://store.example/app?VENDORID=ab12-CD34&gamePromoted=dogrun")]
    [InlineData("https://store.example/app?vendorId=old&gamePromoted=x&vendorId=older", "https://store.example/app?vendorId=ab12-CD34&gamePromoted=x")]
    [InlineData("https://store.example/app", "https://store.example/app")]                                  // not a cross-promotion link
    [InlineData("https://store.example/app?utm_source=inbox#gamePromoted=x", "https://store.example/app?utm_source=inbox#gamePromoted=x")]
    [InlineData("https://store.example/app?gamePromoted=", "https://store.example/app?gamePromoted=")]    // empty: not one
    [InlineData("", "")]
    [InlineData("not a url?gamePromoted=x", "not a url?gamePromoted=x")]
    public void AddVendorIDToURL_adds_the_id_only_to_cross_promotion_links(string url, string expected)
    {
        // Set by hand because the expected URLs need a fixed id.
        _bed.Core.m_vendorId = "ab12-CD34";
        Assert.Equal(expected, _bed.Core.AddVendorIDToURL(url));
    }

    /// <summary>
    /// The first of two equal names wins. A flag without a value, a missing name, a name found only
    /// in the fragment and a URL without a scheme all read as an empty string, so a caller cannot
    /// tell them apart.
    /// </summary>
    [Theory]
    [InlineData("https://h/p?utm_campaign=spring%20sale", "UTM_CAMPAIGN", "spring sale")]
    [InlineData("https://h/p?a=1&b=x%26y%3Dz", "b", "x&y=z")]
    [InlineData("https://h/p?a=1&a=2", "a", "1")]
    [InlineData("https://h/p?flag&a=1", "flag", "")]
    [InlineData("https://h/p?a=1", "missing", "")]
    [InlineData("https://h/p#a=1", "a", "")]
    [InlineData("/just/a/path?a=1", "a", "")]
    [InlineData("", "a", "")]
    public void GetURLParam_reads_decoded_values_by_name_without_regard_to_case(string url, string key, string expected)
    {
        Assert.Equal(expected, _bed.Core.GetURLParam(url, key));
    }

    [Theory]
    [InlineData("ab12-CD34")]
    [InlineData("a b&c=d#e?f/g%h+i")]
    [InlineData("ünï©ødé")]
    public void SetURLParam_escapes_the_value_so_that_it_reads_back(string value)
    {
        // %41 is an escaped A. A setter that decoded and rebuilt the whole query would write it as
        // A and fail the prefix check below.
        string url = "boneroll://open?keep=%41b&x=1#frag";
        _bed.Core.SetURLParam(ref url, "vendorId", value);
        Assert.Equal(value, _bed.Core.GetURLParam(url, "vendorId"));
        Assert.StartsWith("boneroll://open?keep=%41b&x=1&vendorId=", url);   // the other pieces exactly as they were
        Assert.EndsWith("#frag", url);
        // Letters, digits and the hyphen need no escaping, so this value must appear in the URL as
        // it is.
        if (value == "ab12-CD34") Assert.Contains("vendorId=ab12-CD34#", url);
    }

    [Fact]
    public void SetURLParam_leaves_an_empty_or_unparsable_url_alone()
    {
        string empty = "", broken = "::not a url";
        _bed.Core.SetURLParam(ref empty, "a", "1");
        _bed.Core.SetURLParam(ref broken, "a", "1");
        Assert.Equal("", empty);
        Assert.Equal("::not a url", broken);
    }
}
