// The game without its services: a failed dependency check or a backend that is down must not
// hold up the first scene, the menus or a level.
using Engine;
using Game.Gameplay;
using Services;
using TestSupport;
using Xunit;

namespace Game.Tests.Flow;

public class ServicesOffTests
{
    [Theory]
    [InlineData("no api key")]
    [InlineData("backend down")]
    public void The_game_plays_from_the_first_scene_to_a_level(string trouble)
    {
        using var log = new LogCapture();
        using var f = new FlowHost(services: s =>
        {
            // The first case empties one key, which makes the dependency check fail. The other
            // leaves the keys alone and aims at a local port that is expected not to answer; the
            // one-second time-out keeps the wait for the main menu short.
            if (trouble == "no api key") s.Secondary.ApiKey = "";
            else { s.PointAllEndpointsAt("http://127.0.0.1:9"); s.TimeoutSeconds = 1; }
        });
        f.Open("VelomarPlus");
        Assert.True(f.WaitForScene("MainMenu"));
        var core = velomarPlusSystem.Instance;
        Assert.True(core.IsInit);
        if (trouble == "no api key")
        {
            // Remote config must count as completed even though the check failed.
            Assert.Equal(new[] { "Could not resolve all Firebase dependencies: UnavailableMissing" }, log.Errors);
            Assert.True(core.m_remoteConfigCompleted);
        }
        else
        {
            // With the backend down, Firebase still counts as initialized, and the trouble appears
            // as a single warning instead.
            Assert.True(core.m_firebaseInitialized);
            Assert.Single(log.Warnings, w => w.StartsWith("The services at http://127.0.0.1:9 do not answer"));
        }

        f.GM.LoadLevel(0, 0);
        Assert.True(f.WaitForScene("L1_01"));
        Assert.NotNull(DrawManager.Instance);
        Assert.True(f.GM.isInputEnable);
        // Two seconds at 60 frames a second, in which a late service failure could still disturb
        // the level.
        f.Host.Step(120);
        Assert.Equal("L1_01", f.SceneName);
    }
}
