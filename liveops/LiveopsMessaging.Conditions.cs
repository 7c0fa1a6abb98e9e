// LiveopsMessaging conditions: the tests of conditional posts and placements, the live values
// they compare, the installed-app lists and the device's random percentile.
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Velomar.Liveops.Messaging;

public partial class LiveopsMessaging
{
    private int m_randomPercentile;

    /// Whether every condition holds (an empty or absent list holds). Times are whole seconds
    /// since app start; both are 0 for conditional posts.
    public bool CheckConditions(IList<Condition> conditions, PlacementInstance placementInstance = null, int currentTime = 0, int timeStampLastShown = 0)
    {
        if (conditions == null) return true;
        foreach (var condition in conditions)
            if (condition == null || !CheckCondition(condition, placementInstance, currentTime, timeStampLastShown)) return false;
        return true;
    }

    private bool CheckCondition(Condition c, PlacementInstance instance, int currentTime, int timeStampLastShown)
    {
        switch (c.type)
        {
            case Condition.Type.cooldown:
            {
                int t;
                if (c.cooldown_type == Condition.CooldownType.global) t = timeStampLastShown;
                else if (instance == null) return true;
                else t = instance.timeStampLastShown;
                if (t == 0) return true;
                return c.constant_int.HasValue && (long)currentTime - t > c.constant_int.Value;
            }
            case Condition.Type.cooldown_boot:
                return c.constant_int.HasValue && currentTime > c.constant_int.Value;
            case Condition.Type.cooldown_first_trigger:
                return c.constant_int.HasValue && (long)currentTime - (instance?.timeStampFirstTriggered ?? 0) > c.constant_int.Value;
            case Condition.Type.compare_greater_equal:
                return c.constant_int.HasValue && GetValue(c.value) >= c.constant_int.Value;
            case Condition.Type.compare_range:
            {
                if (!c.constant_int.HasValue || !c.constant1_int.HasValue) return false;
                int v = GetValue(c.value);
                return c.constant_int.Value <= v && v < c.constant1_int.Value;
            }
            case Condition.Type.compare_any:
                return c.value == Condition.Value.game && HasPlayedAnyGame(c.constant_string);
            case Condition.Type.compare_none:
                return c.value == Condition.Value.game && HasPlayedNoneGame(c.constant_string);
            default:
                return false;
        }
    }

    /// The live value that comparisons read.
    public int GetValue(Condition.Value value)
    {
        switch (value)
        {
            case Condition.Value.played_day:
                try { return (m_options ?? new RichInboxFetchOptions()).GetPlayedDay(); }
                catch (Exception e) { Log.Error("[KVZ+] GetPlayedDay failed: " + e.Message); return 0; }
            case Condition.Value.random_percentile:
                return GetRandomPercentile();
            default:
                return 0;
        }
    }

    /// True when one app of the comma-separated list is installed.
    public bool HasPlayedAnyGame(string gamesListRaw)
    {
        foreach (var game in (gamesListRaw ?? "").Split(','))
            if (HasGameInstalled(game)) return true;
        return false;
    }

    /// True when no app of the comma-separated list is installed.
    public bool HasPlayedNoneGame(string gamesListRaw) => !HasPlayedAnyGame(gamesListRaw);

    /// 0 to 99, the same on every run for one vendor id: the first four bytes of the id's
    /// SHA-256 as a little-endian number, modulo 100. An empty id gives 0 and is asked again.
    public int GetRandomPercentile()
    {
        if (m_randomPercentile >= 0) return m_randomPercentile;
        string vendorId;
        try { vendorId = (m_options ?? new RichInboxFetchOptions()).GetVendorId(); }
        catch (Exception e) { Log.Error("[KVZ+] GetVendorId failed: " + e.Message); vendorId = null; }
        if (string.IsNullOrEmpty(vendorId)) return 0;
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(vendorId));
        m_randomPercentile = (int)(BinaryPrimitives.ReadUInt32LittleEndian(digest) % 100);
        return m_randomPercentile;
    }
}
