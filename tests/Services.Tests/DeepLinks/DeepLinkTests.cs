// Deep links through the real service core against the local backend: the queue, campaign
// links and their analytics, e-mail sign-in links, and links that are not the game's.
using Services;
using Xunit;

namespace Services.Tests.DeepLinks;

/// <summary>
/// Feeds links to the service core by three routes, at launch, through Engine.DeepLinks.Post and by
/// calling OnDeepLinkActivated, and checks what DeepLinkActivated subscribers hear. A link that
/// cannot be processed yet goes back into m_queuedDeepLink until the core is ready, while an e-mail
/// sign-in link is kept in m_lastEmailLink and reported with a false flag. The event is static, so
/// tests subscribe before the bed creates the core and unsubscribe in a finally block, or their
/// handlers would hear links of later tests.
/// </summary>
public class DeepLinkTests
{
    /// <summary>
    /// It carries an escaped space, to show that values are decoded, and has no utm_medium, to show
    /// how an absent one is reported.
    /// </summary>
    private const string CAMPAIGN = "boneroll://open?dynamicLinkId=spring-7&utm_campaign=spring&utm_source=mail&utm_content=hero&gamePromoted=dog%20run";

    /// <summary>
    /// The returned list is the one the handler appends to, so it fills up after this method
    /// returns. The caller must remove the handler.
    /// </summary>
    private static List<(bool Processed, string Url)> Listen(out velomarPlusSystem.DeepLinkActivatedHandler handler)
    {
        var heard = new List<(bool, string)>();
        handler = (processed, url) => heard.Add((processed, url));
        velomarPlusSystem.DeepLinkActivated += handler;
        return heard;
    }

    [Fact]
    public void A_campaign_link_given_at_launch_waits_for_the_vendor_id_and_is_processed_once()
    {
        var heard = Listen(out var handler);
        try
        {
            using var bed = new ServicesTestBed(launchUrl: CAMPAIGN);
            Assert.True(bed.Log.Contains("Registering DeepLink handlers..."));
            Assert.True(bed.Log.Contains("Cannot process DeepLink right now!"));
            Assert.True(bed.Log.Contains("Re-enqueuing DeepLink: {url=boneroll://open?dynamicLinkId=***&utm_campaign=***"));
            // A link put back in the queue is not announced; subscribers hear of it only once it
            // is dealt with.
            Assert.Empty(heard);
            Assert.Equal(CAMPAIGN, bed.Core.GetDeepLinkUrl());

            bed.WaitForCore();
            // More frames than needed, so that a link processed twice would show up in the list
            // and the log count below.
            bed.Host.Step(30);

            Assert.Equal(new[] { (true, CAMPAIGN) }, heard);
            Assert.Empty(bed.Core.m_queuedDeepLink);
            Assert.Equal(1, bed.Log.Count("Recognized DeepLink; emitting dynamic_link_reopen event..."));
            var reopen = Assert.Single(bed.Events("dynamic_link_reopen"));
            Assert.Equal("spring-7", (string)reopen["dynamic_link_id"]);
            Assert.Equal("spring", (string)reopen["utm_campaign"]);
            Assert.Equal("mail", (string)reopen["utm_source"]);
            Assert.Equal("hero", (string)reopen["utm_content"]);
            // The link's gamePromoted value goes out under the name game_id, with dog%20run
            // decoded to dog run.
            Assert.Equal("dog run", (string)reopen["game_id"]);
            Assert.True(string.IsNullOrEmpty((string)reopen["utm_medium"]));   // absent from the link: left unset
            Assert.DoesNotContain(bed.Log.Messages, m => m.Message.Contains("spring-7"));
        }
        finally { velomarPlusSystem.DeepLinkActivated -= handler; }
    }

    [Fact]
    public void An_email_sign_in_link_is_left_for_the_sign_in_code_and_reported_as_not_processed()
    {
        var heard = Listen(out var handler);
        try
        {
            using var bed = new ServicesTestBed();
            bed.WaitForCore();
            string link = bed.Backend.BaseUrl + "/__/auth/action?mode=signIn&oobCode=SECRET-CODE-123&apiKey=AIzaKEY&lang=en";

            Engine.DeepLinks.Post(link);   // as a later launch hands it over
            // Post only hands the link over; the core picks it up during the next frame.
            bed.Host.Step();

            Assert.Equal(new[] { (false, link) }, heard);
            Assert.Equal(link, bed.Core.m_lastEmailLink);
            Assert.Empty(bed.Events("dynamic_link_reopen"));
            Assert.DoesNotContain(bed.Log.Messages, m => m.Message.Contains("SECRET-CODE-123") || m.Message.Contains("AIzaKEY"));
        }
        finally { velomarPlusSystem.DeepLinkActivated -= handler; }
    }

    [Fact]
    public void An_email_sign_in_link_given_at_launch_is_recognised_before_firebase_is_up()
    {
        // The host is not the local backend's, so the link has to be recognised by its path and
        // query.
        const string link = "https://accounts.example/__/auth/action?mode=signIn&oobCode=LAUNCH-CODE&apiKey=K";
        var heard = Listen(out var handler);
        try
        {
            using var bed = new ServicesTestBed(launchUrl: link);
            // Checked first because it is the premise: Firebase is not up, and yet the link has
            // already been recognised and announced.
            Assert.False(bed.Core.m_firebaseInitialized);
            Assert.Equal(link, bed.Core.m_lastEmailLink);
            Assert.Equal(new[] { (false, link) }, heard);
        }
        finally { velomarPlusSystem.DeepLinkActivated -= handler; }
    }

    [Theory]
    [InlineData("boneroll://open?utm_campaign=spring")]          // no campaign id
    [InlineData("https://example.com/page")]
    [InlineData("not a link at all")]
    [InlineData("boneroll://open?dynamicLinkId=%ZZ%")]            // broken escapes
    [InlineData("")]
    public void Links_that_are_not_campaign_links_are_dropped_as_not_processed(string url)
    {
        var heard = Listen(out var handler);
        try
        {
            using var bed = new ServicesTestBed();
            bed.WaitForCore();
            // Only the row with broken escapes carries a dynamicLinkId. It is announced as
            // processed, and the undecodable value must cause no error; the other rows are
            // announced with false.
            bool campaign = url.Contains("dynamicLinkId");

            bed.Core.OnDeepLinkActivated(url);

            Assert.Equal(new[] { (campaign, url) }, heard);
            Assert.Empty(bed.Core.m_queuedDeepLink);
            Assert.Empty(bed.Log.Errors);
            if (!campaign) Assert.True(bed.Log.Contains("Unrecognized DeepLink!"));
        }
        finally { velomarPlusSystem.DeepLinkActivated -= handler; }
    }

    [Fact]
    public void A_subscriber_that_opens_a_link_or_throws_loses_no_other_link()
    {
        var heard = new List<string>();
        velomarPlusSystem.DeepLinkActivatedHandler opener = (_, url) =>
        {
            heard.Add(url);
            // Opens the second link only in answer to the first, so the nested call happens once
            // and does not recurse without end.
            if (url == "boneroll://first") velomarPlusSystem.Instance.OnDeepLinkActivated("boneroll://second");
        };
        velomarPlusSystem.DeepLinkActivatedHandler thrower = (_, _) => throw new InvalidOperationException("subscriber fault");
        velomarPlusSystem.DeepLinkActivated += opener;
        velomarPlusSystem.DeepLinkActivated += thrower;
        try
        {
            using var bed = new ServicesTestBed();
            bed.WaitForCore();
            // Placed straight into the queue, without a call that would process it. No frame is
            // stepped afterwards, so the next OnDeepLinkActivated call has to empty the queue
            // itself.
            bed.Core.m_queuedDeepLink.Add("boneroll://queued");

            bed.Core.OnDeepLinkActivated("boneroll://first");

            // Sorted, because the order of delivery is not what is tested. A lost or repeated link
            // would still change the list.
            Assert.Equal(new[] { "boneroll://first", "boneroll://queued", "boneroll://second" }, heard.OrderBy(u => u));
            Assert.Empty(bed.Core.m_queuedDeepLink);
            // The thrower fails once for each of the three links, and each failure is logged
            // without stopping the rest.
            Assert.Equal(3, bed.Log.Count("A DeepLinkActivated subscriber failed"));
        }
        finally
        {
            velomarPlusSystem.DeepLinkActivated -= opener;
            velomarPlusSystem.DeepLinkActivated -= thrower;
        }
    }
}
