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

public class LandingVariantTests
{
    private static void WaitForLanding(AccountsTestBed bed)
    {
        Assert.True(bed.StepUntil(() => bed.Menu != null && bed.Menu.m_landingScreenReady && bed.Menu.landingScreen.Name != "LandingScreen"
                                        || bed.Menu != null && bed.Menu.m_landingScreenReady && LandingReady(bed).Count > 0, 30f), bed.RecentLog());
    }

    private static List<System.Text.Json.Nodes.JsonObject> LandingReady(AccountsTestBed bed) => bed.Events("landing_screen_ready");

    private static (string Name, string Reason, long Error, string Message) Ready(System.Text.Json.Nodes.JsonObject p)
        => (p.Str("variation_name"), p.Str("reason"), p.Int("has_error"), p.Str("error_message"));

    [Fact]
    public void The_first_start_downloads_the_remote_variant_and_the_next_start_loads_it_from_the_data_folder()
    {
        using var bed = new AccountsTestBed();
        Assert.True(bed.StepUntil(() => bed.Menu != null && bed.Menu.m_landingScreenReady, 30f), bed.RecentLog());
        bed.WaitForServices();
        Assert.True(LandingReady(bed).Count == 1 && Ready(LandingReady(bed)[0]) == ("landing_b", "downloaded", 0L, ""), bed.RecentLog(40));
        var download = Assert.Single(bed.Events("landing_screen_download_file"));
        Assert.EndsWith("/bundles/landing/landing_b", download.Str("file"));
        Assert.True(download.Int("time_ms") >= 0);
        Assert.True(File.Exists(Path.Combine(bed.Data.Path, BundleSources.VARIANT_FOLDER, "landing_b")));
        Assert.Contains("screen_landing_b", Store.GetString(mainMenu.k_player_prefs_landing_variant, ""));

        // Installed hidden, right after the scene's own landing screen, with the game's fonts.
        var landing = bed.Menu.landingScreen;
        Assert.Equal("screen_landing_b", landing.Name);
        Assert.False(landing.ActiveSelf);
        var old = bed.Find("LandingScreen");
        Assert.Equal(old.Transform.GetSiblingIndex() + 1, landing.Transform.GetSiblingIndex());
        var link = landing.Transform.Find("Buttons/LoginButton/Label").SceneObject.GetComponent<TemplateFont>();
        Assert.Same(bed.Menu.fontPT, link.font);
        Assert.Same(bed.Menu.fontPTLink, link.style);
        var button = landing.Transform.Find("Buttons/SignUpButton/Label").SceneObject.GetComponent<TemplateFont>();
        Assert.Same(bed.Menu.fontVelomaria, button.font);
        Assert.Same(bed.Menu.fontVelomariaButton, button.style);

        bed.Restart();
        bed.WaitForServices();
        Assert.True(bed.StepUntil(() => LandingReady(bed).Count == 2, 30f), bed.RecentLog());
        Assert.Equal(("landing_b", "stored", 0L, ""), Ready(LandingReady(bed).Last()));
        Assert.Single(bed.Events("landing_screen_download_file"));
        Assert.Equal("screen_landing_b", bed.Menu.landingScreen.Name);
    }
}
