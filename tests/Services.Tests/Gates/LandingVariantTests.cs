// Landing screen variants as a player's installs meet them: the first start reads
// "registration_variant" from the local backend's remote configuration, downloads the bundle
// it names into the data folder and installs its landing screen; later starts load what was
// stored. Every outcome is read back from the analytics file.
using Engine;
using Engine.Storage;
using Engine.UI;
using Services;
using Services.Bundles;
using Services.Tests.Accounts;
using Xunit;

namespace Services.Tests.Gates;

/// <summary>
/// Starts the menu in an AccountsTestBed, steps it until the landing screen is ready, and compares
/// what was reported, stored and installed. Tests that need control over the remote value or the
/// served files put a VariantBackend behind the bed; it is declared first, so it is disposed after
/// the bed that talks to it. The outcome is mostly read through LandingReady and Ready, which turn
/// an analytics event into one comparable tuple. The stored choice in Store decides which path a
/// start takes, so tests set or delete it before the restart or the direct call to
/// SetLandingScreenVariation that should see it.
/// </summary>
public class LandingVariantTests
{
    private static void WaitForLanding(AccountsTestBed bed)
    {
        Assert.True(bed.StepUntil(() => bed.Menu != null && bed.Menu.m_landingScreenReady && bed.Menu.landingScreen.Name != "LandingScreen"
                                        || bed.Menu != null && bed.Menu.m_landingScreenReady && LandingReady(bed).Count > 0, 30f), bed.RecentLog());
    }

    /// <summary>
    /// The events file outlives a Restart of the bed, so the list grows from start to start. A test
    /// that restarts must wait for a higher count, or delete the file first if it wants exactly one
    /// event.
    /// </summary>
    private static List<System.Text.Json.Nodes.JsonObject> LandingReady(AccountsTestBed bed) => bed.Events("landing_screen_ready");

    /// <summary>
    /// Puts the four fields in one tuple so that a single equality checks the whole outcome. The
    /// reason tells which path was taken, not whether it worked: a failed download is still
    /// "downloaded", with has_error 1 and the base screen's name, as in ("base", "downloaded", 1,
    /// "HTTP 404").
    /// </summary>
    private static (string Name, string Reason, long Error, string Message) Ready(System.Text.Json.Nodes.JsonObject p)
        => (p.Str("variation_name"), p.Str("reason"), p.Int("has_error"), p.Str("error_message"));

    /// <summary>
    /// Runs two starts over one data folder. The first must leave behind both the bundle file and
    /// the stored choice, because the second is expected to need nothing else.
    /// </summary>
    [Fact]
    public void The_first_start_downloads_the_remote_variant_and_the_next_start_loads_it_from_the_data_folder()
    {
        using var bed = new AccountsTestBed();
        Assert.True(bed.StepUntil(() => bed.Menu != null && bed.Menu.m_landingScreenReady, 30f), bed.RecentLog());
        bed.WaitForServices();
        // The count is checked before the index, so a missing event fails with the log instead of
        // an exception.
        Assert.True(LandingReady(bed).Count == 1 && Ready(LandingReady(bed)[0]) == ("landing_b", "downloaded", 0L, ""), bed.RecentLog(40));
        var download = Assert.Single(bed.Events("landing_screen_download_file"));
        // Only the tail is compared, since the address begins with whatever base address the
        // backend was given.
        Assert.EndsWith("/bundles/landing/landing_b", download.Str("file"));
        // Zero is allowed: a download from this machine can finish within a millisecond.
        Assert.True(download.Int("time_ms") >= 0);
        Assert.True(File.Exists(Path.Combine(bed.Data.Path, BundleSources.VARIANT_FOLDER, "landing_b")));
        Assert.Contains("screen_landing_b", Store.GetString(mainMenu.k_player_prefs_landing_variant, ""));

        // Installed hidden, right after the scene's own landing screen, with the game's fonts.
        var landing = bed.Menu.landingScreen;
        Assert.Equal("screen_landing_b", landing.Name);
        Assert.False(landing.ActiveSelf);
        // The scene's own screen is still there after the install and serves as the reference for
        // the position.
        var old = bed.Find("LandingScreen");
        Assert.Equal(old.Transform.GetSiblingIndex() + 1, landing.Transform.GetSiblingIndex());
        // Same, not Equal: the installed template must point at the menu's own font and style
        // objects. The login label takes the link style, the sign-up label below takes the button
        // style.
        var link = landing.Transform.Find("Buttons/LoginButton/Label").SceneObject.GetComponent<TemplateFont>();
        Assert.Same(bed.Menu.fontPT, link.font);
        Assert.Same(bed.Menu.fontPTLink, link.style);
        var button = landing.Transform.Find("Buttons/SignUpButton/Label").SceneObject.GetComponent<TemplateFont>();
        Assert.Same(bed.Menu.fontVelomaria, button.font);
        Assert.Same(bed.Menu.fontVelomariaButton, button.style);

        bed.Restart();
        bed.WaitForServices();
        // The first start's event is still in the file, so this start's event is the second.
        Assert.True(bed.StepUntil(() => LandingReady(bed).Count == 2, 30f), bed.RecentLog());
        Assert.Equal(("landing_b", "stored", 0L, ""), Ready(LandingReady(bed).Last()));
        // Still one download event over both starts, which proves that the second one read the
        // file from disk.
        Assert.Single(bed.Events("landing_screen_download_file"));
        Assert.Equal("screen_landing_b", bed.Menu.landingScreen.Name);
    }

    /// <summary>
    /// Looked for as a fragment of error_message, so the rest of the message may vary from case to
    /// case.
    /// </summary>
    private const string REFUSED = "refused";

    /// <summary>
    /// Rows with has_error 0 end before any download is tried; rows with "downloaded" fail during
    /// or after it. The rows with a bad name or address still serve a good landing_b, so a refusal
    /// can only come from the name or address and not from a missing file. In the same way "no such
    /// template" serves a good bundle and only asks for a template that is not in it.
    /// </summary>
    public static TheoryData<string, string, string, (string, string, long, string), bool> RemoteCases => new()
    {
        // case, remote value, served file, expected "landing_screen_ready", "{}" stored
        { "absent", null, null, ("base", "noRemoteConfig", 0L, ""), true },
        { "not JSON", "landing_b please", null, ("base", "noRemoteConfig", 0L, ""), true },
        { "no url", "{\"name_android\":\"landing_b\",\"prefab_name\":\"screen_landing_b\"}", null, ("base", "emptyRemoteConfig", 0L, ""), true },
        { "not served", VariantBackend.Variant("missing"), null, ("base", "downloaded", 1L, "HTTP 404"), true },
        { "name with a folder", VariantBackend.Variant("landing_b", name: "../../outside"), "landing_b", ("base", "downloaded", 1L, REFUSED), true },
        { "absolute name", VariantBackend.Variant("landing_b", name: "/tmp/outside"), "landing_b", ("base", "downloaded", 1L, REFUSED), true },
        { "name with a control character", VariantBackend.Variant("landing_b", name: "land\u0007ing"), "landing_b", ("base", "downloaded", 1L, REFUSED), true },
        { "plain http off this machine", VariantBackend.Variant("landing_b", url: "http://bundles.example.com/landing_b"), "landing_b", ("base", "downloaded", 1L, REFUSED), true },
        { "a file that is not a bundle", VariantBackend.Variant("garbage"), "garbage", ("base", "downloaded", 1L, "Unusable bundle"), true },
        { "a template with code", VariantBackend.Variant("coded"), "coded", ("base", "downloaded", 1L, "Unusable bundle"), true },
        { "larger than the download cap", VariantBackend.Variant("huge"), "huge", ("base", "downloaded", 1L, "Response too large"), true },
        { "no such template", VariantBackend.Variant("landing_b", prefab: "screen_landing_x"), "landing_b", ("base", "downloaded", 1L, "Unusable bundle"), true },
    };

    /// <summary>
    /// Null stays null, so the backend gets no bundle at all. "huge" is one byte over the cap, the
    /// smallest size that must be turned down. "coded" is a well-formed zip whose template names a
    /// component type that templates may not use, so it gets past unzipping and fails on its
    /// content. Other names get the real second variant.
    /// </summary>
    private static byte[] Served(string file) => file switch
    {
        null => null,
        "garbage" => Zips.Text("<html>this is not a zip</html>"),
        "huge" => new byte[ContentBundle.MAX_BUNDLE_BYTES + 1],
        "coded" => Zips.Of(("templates/screen_landing_b.json", Zips.Text("{\"objects\":[{\"name\":\"screen_landing_b\",\"components\":[{\"type\":\"velomarPlusSystem\"}]}]}"))),
        _ => Zips.VariantB,
    };

    /// <summary>
    /// A failed variant is settled for good: "{}" is stored, and the stored-choice test shows that
    /// a later start reads "{}" as the base screen without asking the network.
    /// </summary>
    [Theory]
    [MemberData(nameof(RemoteCases))]
    public void A_first_start_without_a_usable_variant_installs_the_base_screen_and_stores_the_decision(
        string @case, string remote, string file, (string, string, long, string) expected, bool storesEmpty)
    {
        var served = Served(file);
        // The file is served under the same name that the remote value's address ends in; with no
        // bytes the backend starts without bundles and the request gets a 404.
        using var backend = new VariantBackend(remote, served == null ? null : new Dictionary<string, byte[]> { [file] = served });
        using var bed = new AccountsTestBed(backend.BaseUrl);
        bed.WaitForServices();
        Assert.True(bed.StepUntil(() => bed.Menu.m_landingScreenReady && LandingReady(bed).Count > 0, 30f), @case + "\n" + bed.RecentLog());
        var (name, reason, error, message) = Ready(Assert.Single(LandingReady(bed)));
        Assert.Equal((expected.Item1, expected.Item2, expected.Item3), (name, reason, error));
        Assert.Contains(expected.Item4 == REFUSED ? "refused" : expected.Item4, message);
        if (storesEmpty) Assert.Equal("{}", Store.GetString(mainMenu.k_player_prefs_landing_variant, ""));
        Assert.Equal("screen_landing_carousel", bed.Menu.landingScreen.Name);
        // Nothing but the variants folder is written, and only a usable bundle stays there.
        Assert.False(File.Exists(Path.Combine(bed.Data.Path, "outside")));
        // Path.Combine drops the folder when the second part is absolute, so a name used unchecked
        // would be written exactly here.
        Assert.False(File.Exists("/tmp/outside"));
        string folder = Path.Combine(bed.Data.Path, BundleSources.VARIANT_FOLDER);
        // The folder may be missing, when the refusal came before anything was written, or present
        // but empty, when a rejected file was removed.
        Assert.True(!Directory.Exists(folder) || Directory.GetFiles(folder).Length == 0, @case);
        // For "coded" the log must name the component type that was turned down; for the other
        // unusable bundles the general message is enough.
        if (message.StartsWith("Unusable bundle")) Assert.Contains(bed.Log.Messages, m => m.Message.Contains(expected.Item4 == "Unusable bundle" && file == "coded" ? "\"velomarPlusSystem\" not allowed" : "Unusable bundle"));
        // In this table "downloaded" always comes with an error, so the reason alone tells that a
        // failure report is due.
        if (reason == "downloaded")
            Assert.Contains("DownloadLandingScreenFailed", File.ReadAllText(Path.Combine(bed.Data.Path, "crashes", "reports.jsonl")));
    }

    /// <summary>
    /// The backend offers a good landing_b throughout, so a start that went to the network would
    /// show a download event and the variant instead of the base screen.
    /// </summary>
    [Fact]
    public void A_stored_choice_is_loaded_without_asking_the_network_and_a_lost_file_falls_back_to_the_base_screen()
    {
        using var backend = new VariantBackend(VariantBackend.Variant("landing_b"), new Dictionary<string, byte[]> { ["landing_b"] = Zips.VariantB });
        // The first scene is held back so that the stored choice is in place before a menu reads
        // it; each Restart in the loop then makes a fresh start.
        using var bed = new AccountsTestBed(backend.BaseUrl, loadFirstScene: false);
        // "{}" is a decision for the base screen and no error. The other two name a bundle that
        // cannot be loaded from the folder and give has_error 1. The error text is compared whole,
        // trailing space included.
        foreach (var (stored, expected) in new[]
        {
            ("{}", ("base", "stored", 0L, "")),
            (VariantBackend.Variant("landing_b"), ("base", "stored", 1L, "Error loading prefab storedy ")),   // never downloaded
            (VariantBackend.Variant("landing_b", name: "../landing_b"), ("base", "stored", 1L, "Error loading prefab storedy ")),
        })
        {
            Store.SetString(mainMenu.k_player_prefs_landing_variant, stored);
            string events = Path.Combine(bed.Data.Path, "analytics", "events.jsonl");
            // Clears the previous pass's events, so that the single event asserted below belongs
            // to this start.
            if (File.Exists(events)) File.Delete(events);
            bed.Restart();
            bed.WaitForServices();
            Assert.True(bed.StepUntil(() => bed.Menu.m_landingScreenReady && LandingReady(bed).Count > 0, 30f), bed.RecentLog());
            Assert.Equal(expected, Ready(Assert.Single(LandingReady(bed))));
            Assert.Empty(bed.Events("landing_screen_download_file"));
            Assert.Equal("screen_landing_carousel", bed.Menu.landingScreen.Name);
            // A failed load leaves the stored choice as it was; it is not replaced by "{}".
            Assert.Equal(stored, Store.GetString(mainMenu.k_player_prefs_landing_variant, ""));
        }
    }

    /// <summary>
    /// The same default backend offers landing_b in the first test, yet here the outcome is
    /// "noBaseScreen": without the base bundle no variant is installed either.
    /// </summary>
    [Fact]
    public void Without_the_base_bundle_the_scenes_own_landing_screen_stays()
    {
        using var empty = new TestSupport.TempFolder();
        // Static, so it must be set before the bed starts its menu and put back in the finally
        // block, or later tests would look in a deleted folder.
        mainMenu.StreamingAssetsPath = empty.Path;
        try
        {
            using var bed = new AccountsTestBed();
            bed.WaitForServices();
            Assert.True(bed.StepUntil(() => bed.Menu.m_landingScreenReady && LandingReady(bed).Count > 0, 30f), bed.RecentLog());
            Assert.Equal(("old", "noBaseScreen", 1L, "Base landing screen doesn't exist"), Ready(Assert.Single(LandingReady(bed))));
            Assert.Equal("LandingScreen", bed.Menu.landingScreen.Name);
            Assert.Contains(bed.Log.Messages, m => m.Message == "Failed to load Landing Screen!");
        }
        finally { mainMenu.StreamingAssetsPath = null; }
    }

    /// <summary>
    /// Differs from the "absent" case in what is kept. There the configuration arrived without a
    /// variant and "{}" was stored; here it never arrived, so nothing is stored and a later start
    /// can ask again.
    /// </summary>
    [Fact]
    public void A_remote_configuration_that_never_arrives_gives_the_base_screen_after_the_time_out_and_leaves_the_choice_open()
    {
        using var bed = new AccountsTestBed();
        bed.WaitForServices();
        Assert.True(bed.StepUntil(() => bed.Menu.m_landingScreenReady, 30f));
        Store.DeleteKey(mainMenu.k_player_prefs_landing_variant);
        bed.Service.m_remoteConfigCompleted = false;   // as while Firebase is unavailable
        // The normal start above has already reported, so the new event is the one at this index.
        int before = LandingReady(bed).Count;
        bed.Menu.SetLandingScreenVariation();
        bed.Host.Step();
        // Shows that the call cleared the ready flag and is waiting; otherwise the loop below
        // could end at once on the old result.
        Assert.False(bed.Menu.m_landingScreenReady);
        // One second more than the time out, at 60 steps a second: a time out of 5 would give 360
        // steps. The bound keeps a loader that never finishes from hanging the test.
        int frames = (int)((mainMenu.REMOTE_CONFIG_TIMEOUT + 1f) * 60f);
        for (int i = 0; i < frames && !bed.Menu.m_landingScreenReady; i++) bed.Host.Step();
        Assert.True(bed.Menu.m_landingScreenReady);
        Assert.Equal(("base", "noRemoteConfig", 0L, ""), Ready(LandingReady(bed)[before]));
        Assert.Equal("", Store.GetString(mainMenu.k_player_prefs_landing_variant, ""));
        Assert.Equal("screen_landing_carousel", bed.Menu.landingScreen.Name);
    }

    /// <summary>
    /// The loader is started by hand and held waiting by the cleared flag, the scene is changed
    /// under it, and only then is the flag set, so the install happens after the change.
    /// </summary>
    [Fact]
    public void A_scene_change_while_the_loader_waits_does_not_lose_its_templates()
    {
        using var backend = new VariantBackend(null);
        using var bed = new AccountsTestBed(backend.BaseUrl);
        bed.WaitForGame();
        Store.DeleteKey(mainMenu.k_player_prefs_landing_variant);
        bed.Service.m_remoteConfigCompleted = false;
        bed.Menu.SetLandingScreenVariation();
        bed.Host.Step(3);
        bed.Host.LoadScene(Game.Flow.GameManager.WORLD_MENU_SCENE);
        bed.Host.Step(3);
        bed.Service.m_remoteConfigCompleted = true;
        Assert.True(bed.StepUntil(() => bed.Menu.m_landingScreenReady), bed.RecentLog());
        Assert.Equal("screen_landing_carousel", bed.Menu.landingScreen.Name);
        // A reference to a destroyed object could still give the right name, so the object and its
        // component are checked as well.
        Assert.False(bed.Menu.landingScreen.IsDestroyed);
        Assert.NotNull(bed.Menu.landingScreen.GetComponent<landingScreen>());
    }
}
