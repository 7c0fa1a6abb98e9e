// Links posted from any thread reach the main thread at the next frame, and wait while nobody listens.
using Engine;
using Xunit;

namespace Platform.Tests.Core;

public class DeepLinksTests
{
    [Fact]
    public void A_link_posted_from_another_thread_is_delivered_on_the_main_thread_after_waiting_for_a_listener()
    {
        DeepLinks.Reset();
        using var host = new HeadlessHost();
        var heard = new List<(string Url, int Thread)>();
        Action<string> listener = url => heard.Add((url, Environment.CurrentManagedThreadId));
        try
        {
            Task.Run(() => DeepLinks.Post("boneroll://a")).Wait();
            host.Step(3);
            Assert.Equal(1, DeepLinks.PendingCount);   // nobody listens yet

            DeepLinks.Activated += listener;
            Assert.Empty(heard);                       // not before the next frame
            host.Step();
            Assert.Equal(new[] { ("boneroll://a", Environment.CurrentManagedThreadId) }, heard);
            Assert.Equal(0, DeepLinks.PendingCount);
        }
        finally
        {
            DeepLinks.Activated -= listener;
            DeepLinks.Reset();
        }
    }
}
