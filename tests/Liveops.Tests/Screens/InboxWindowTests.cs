// The one test of this project that opens the real window (raylib has one window per process):
// the game against the local backend, the inbox opened from the main menu with real mouse
// clicks (xdotool), a post opened, and the unread badge read before and after.
using Engine;
using Engine.Firebase;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;
using Game.Flow;
using LocalBackend;
using Services;
using TestSupport;
using Velomar.Liveops.Screens;
using Xunit;
using Xunit.Abstractions;

namespace Liveops.Tests.Screens;

/// <summary>
/// Sets up the store, the backend and the services by hand, as the test needs a DesktopHost where
/// InboxGameBed creates a headless one. Object state and drawn pixels are checked separately,
/// because a badge can hold the right number and still not be visible.
/// </summary>
public class InboxWindowTests
{
    /// <summary>
    /// Given both to the host and to the WindowDriver, so the two must use the same text.
    /// </summary>
    private const string TITLE = "BoneRoll inbox walk";
    private readonly ITestOutputHelper _out;

    public InboxWindowTests(ITestOutputHelper output) { _out = output; }

    [Fact]
    public void The_inbox_opens_in_the_window_and_reading_a_post_lowers_the_unread_badge()
    {
        // A skip is a plain return, so the test counts as passed and only the output tells why.
        // These two checks come before any global state is changed and need no clean-up.
        if (!DesktopHost.HasDisplay()) { _out.WriteLine("Skipped: no display (run under xvfb-run)."); return; }
        if (!WindowDriver.HasTool("xdotool")) { _out.WriteLine("Skipped: xdotool is not installed."); return; }
        using var data = new TempFolder(asDataPath: true);
        var previousStore = Store.Current;
        // An empty store means that no post counts as read, which the numbers 5, 4 and 3 below
        // depend on.
        Store.Current = new MemoryKeyValueStore();
        var options = LocalBackendOptions.FromSettings(Application.ContentPath, data.Path);
        options.Log = _ => { };
        var backend = LocalBackendHost.StartAsync(options).GetAwaiter().GetResult();
        // The screenshots are for people to look at; no assertion reads them.
        string shots = Path.Combine(AppContext.BaseDirectory, "inbox-shots");
        Directory.CreateDirectory(shots);
        try
        {
            ServiceStartup.Begin(ServiceSettings.Load(Application.ContentPath, data.Path, backend.BaseUrl, new List<string>()), null);
            using var host = new DesktopHost(new DesktopHostOptions { Title = TITLE, Width = 1280, Height = 720, CaptureFrames = true });
            // Unlike the earlier skips, this one leaves from inside the try, so the finally block
            // still takes down the services and the backend.
            if (!host.IsOpen) { _out.WriteLine("Skipped: the window could not be opened."); return; }
            RenderPasses.Of(host.Loop).HasWindow = true;
            GameScenes.RegisterAll(host.Scenes);
            host.Scenes.LoadScene(0);
            var window = new WindowDriver(host, TITLE);
            bool RunUntil(Func<bool> condition, float seconds = 20f) => window.RunUntil(condition, seconds);
            Rect RectOf(SceneObject o) => o.GetComponent<UIRect>().ScreenRect;
            void Click(SceneObject o) => window.Click(RectOf(o), o.Name);
            void Shot(string name)
            {
                host.TakeScreenshot(Path.Combine(shots, name + ".png"));
                host.Frame();
            }
            // The share of pixels of an object's rectangle that are close to a colour.
            float Share(SceneObject o, Color color, float tolerance = 0.1f) => window.Share(RectOf(o), color, tolerance, step: 2);
            // Gives null while the badge is hidden, so waiting for a number also waits for the
            // badge to appear.
            string BadgeText() => SceneObject.Find("UnreadBadge")?.GetComponentInChildren<Text>().text;
            var badgeRed = Game.Flow.Screens.UIArt.Red;

            Assert.True(RunUntil(() => host.Loop.Scenes.ActiveScene.Name == GameManager.MAIN_MENU_SCENE && GameManager.Instance != null
                                       && GameManager.Instance.isInputEnable && !GameManager.Instance.IsTransitionBusy, 40f), "the main menu was not reached");
            // Five index entries are counted first; once the inbox has fetched, the filtered four
            // replace them, and one reading leaves three.
            Assert.True(RunUntil(() => BadgeText() == "5"), "the badge did not count the index: " + BadgeText());
            host.Frame();
            Shot("menu-badge");
            var badge = SceneObject.Find("UnreadBadge");
            // More than 30 % of the badge's rectangle must be close to its red, which leaves room
            // for the number and for pixels around the shape.
            Assert.True(Share(badge, badgeRed) > 0.3f, "the badge is not drawn");

            Click(SceneObject.Find("InboxButton"));
            var screen = SceneObject.FindObjectOfType<InboxPopupScreen>();
            Assert.True(RunUntil(() => screen.Cards.Count == 4), "the cards did not arrive");
            Assert.True(RunUntil(() => screen.Cards[0].thumbnail.GetComponent<RawImage>().texture != null), "the thumbnail did not arrive");
            window.Frames(5);
            Shot("inbox-list");
            Assert.Equal("4", BadgeText());
            var firstCard = screen.Cards[0].SceneObject;
            // White is matched with a tolerance of 0.04 instead of the default 0.1, so light tints
            // do not pass for the card.
            Assert.True(Share(firstCard, Color.White, 0.04f) > 0.3f, "the card is not drawn");

            Click(firstCard);
            Assert.True(RunUntil(() => BadgeText() == "3"), "reading the post did not lower the badge");
            // The post's image loads on its own, after the badge may already have changed.
            Assert.True(RunUntil(() => screen.displayContainer.GetComponentsInChildren<RawImage>().Any(r => r.texture != null)), "the post's image did not arrive");
            window.Frames(15);
            Shot("inbox-post");
            var display = SceneObject.Find("Display");
            Assert.True(Share(display, Color.White, 0.04f) > 0.2f, "the post's panel is not drawn");
            Assert.False(screen.Cards[0].unreadIcon.ActiveSelf);

            Click(SceneObject.Find("InboxPopUp").Transform.Find("CloseButton").SceneObject);
            window.Frames(5);
            Shot("menu-after");
            // Holds both when the inbox object can no longer be found and when it is found but
            // inactive.
            Assert.False(SceneObject.Find("Inbox") != null && SceneObject.Find("Inbox").ActiveSelf);
            Assert.Equal("3", BadgeText());
            // The badge is looked up again and its pixels measured once more, now that the popup
            // no longer covers the menu.
            Assert.True(Share(SceneObject.Find("UnreadBadge"), badgeRed) > 0.3f, "the badge is not drawn after reading");
        }
        finally
        {
            // The host was already disposed on leaving the try. The services stop before the
            // backend they talk to, and the data folder goes last, as it is declared outside the
            // try.
            FirebaseApp.DisposeAll();
            ServiceStartup.Reset();
            backend.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
            Store.Current = previousStore;
        }
    }
}
