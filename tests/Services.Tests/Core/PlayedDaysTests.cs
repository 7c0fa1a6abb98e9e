// Install version and played days as the store keeps them across starts.
using Analytics;
using Engine;
using Engine.Storage;
using Xunit;

namespace Services.Tests.Core;

public class PlayedDaysTests
{
    [Theory]
    [InlineData(null, false, "app")]          // a fresh install records the application version
    [InlineData(null, true, "0.0.0")]         // an install from before the key was kept
    [InlineData("1.2.3", true, "1.2.3")]      // once recorded, never changed
    public void The_install_version_is_recorded_once(string stored, bool hasPlayedBefore, string expected)
    {
        using var bed = new ServiceCoreBed(backend: false);
        if (stored != null) Store.SetString("install_version", stored);
        if (hasPlayedBefore) Store.SetInt("lastPlayedDay", 2025100);
        var core = bed.StartCore();
        core.RecordInstallVersion();
        string want = expected == "app" ? Application.Version : expected;
        Assert.Equal(want, Store.GetString("install_version"));
        Assert.Equal(want, FirebaseAnalyticsManager.Instance.m_cachedUserProperties["install_version"]);
    }

    [Fact]
    public void Played_days_count_distinct_days_across_a_leap_year_and_never_go_back()
    {
        using var bed = new ServiceCoreBed(backend: false);
        var core = bed.StartCore();
        Assert.True(core.IsInit);   // today was counted at start; begin again from an empty record
        Store.DeleteKey("lastPlayedDay");
        Store.DeleteKey("rollingPlayedDay");
        var steps = new (DateTime Now, int Last, int Rolling)[]
        {
            (new DateTime(2024, 12, 31, 8, 0, 0), 2024366, 1),   // leap year: day 366
            (new DateTime(2024, 12, 31, 23, 59, 0), 2024366, 1), // same day again
            (new DateTime(2025, 1, 1, 0, 1, 0), 2025001, 2),     // next year's first day
            (new DateTime(2024, 6, 1), 2025001, 2),              // clock set back
            (new DateTime(2025, 3, 1), 2025060, 3),
        };
        foreach (var (now, last, rolling) in steps)
        {
            core.CheckNewDay(now);
            Assert.Equal((last, rolling), (Store.GetInt("lastPlayedDay"), Store.GetInt("rollingPlayedDay")));
            Assert.Equal(rolling, core.GetRollingPlayedDay());
            Assert.Equal(rolling.ToString(), FirebaseAnalyticsManager.Instance.m_cachedUserProperties["rollingPlayedDay"]);
        }
    }
}
