// Condition: one test of a conditional post or a placement, with its enumerations.
namespace Velomar.Liveops.Messaging;

public class Condition
{
    public enum Type { none = 0, cooldown = 1, cooldown_boot = 2, cooldown_first_trigger = 3, compare_greater_equal = 4, compare_range = 5, compare_any = 6, compare_none = 7 }
    public enum CooldownType { none = 0, local = 1, global = 2 }
    public enum Value { none = 0, played_day = 1, game = 2, random_percentile = 3 }

    /// Seconds for the cooldown types, the lower bound for the comparisons.
    public int? constant_int;
    /// Exclusive upper bound of compare_range.
    public int? constant1_int;
    /// Comma-separated app ids for compare_any and compare_none.
    public string constant_string;
    public Type type;
    public Value value;
    public CooldownType cooldown_type;
}
