// Install version and played days: the version the player first installed, and the number of
// distinct days on which the app was started.
using Analytics;
using Engine;
using Engine.Storage;

namespace Services;

public partial class velomarPlusSystem
{
    /// The version recorded at first start; installs that predate the key get "0.0.0".
    public const string UNKNOWN_INSTALL_VERSION = "0.0.0";

    /// Records the install version the first time (once the dependency check is done).
    public void RecordInstallVersion()
    {
        string version;
        if (Store.HasKey(INSTALLVERSIONKEY)) version = Store.GetString(INSTALLVERSIONKEY);
        else
        {
            version = Store.HasKey(LASTPLAYEDDAYSTRING) ? UNKNOWN_INSTALL_VERSION : Application.Version;
            Store.SetString(INSTALLVERSIONKEY, version);
            Store.Save();
        }
        FirebaseAnalyticsManager.Instance?.SetUserProperty("install_version", version);
    }

    /// Day number of a local date: year × 1000 + day of the year (1 to 366).
    public static int DayNumber(DateTime localTime) => localTime.Year * 1000 + localTime.DayOfYear;

    /// Counts today as a played day when it is later than the last one recorded (a clock set
    /// back counts nothing).
    public void CheckNewDay() => CheckNewDay(DateTime.Now);

    public void CheckNewDay(DateTime localNow)
    {
        int today = DayNumber(localNow);
        lastPlayedDay = Store.GetInt(LASTPLAYEDDAYSTRING, 0);
        rollingPlayedDay = Store.GetInt(ROLLINGPLAYEDDAYSTRING, 0);
        if (lastPlayedDay < today)
        {
            lastPlayedDay = today;
            rollingPlayedDay++;
            Store.SetInt(LASTPLAYEDDAYSTRING, lastPlayedDay);
            Store.SetInt(ROLLINGPLAYEDDAYSTRING, rollingPlayedDay);
            Store.Save();
        }
        FirebaseAnalyticsManager.Instance?.SetUserProperty("rollingPlayedDay", rollingPlayedDay.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// The stored count of played days (0 when absent).
    public int GetRollingPlayedDay() => Store.GetInt(ROLLINGPLAYEDDAYSTRING, 0);
}
