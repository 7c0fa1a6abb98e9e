// The game's event records, defined for the catalogue; no flow sends them.
using Analytics;

namespace AnalyticsWQ;

/// <summary>
/// Level, world and session figures held as flat fields in the form EmitEvent can read. The
/// separate namespace does not reach the event name, since Type.Name leaves it out; a class of the
/// same name in Analytics would therefore log under the same event.
/// </summary>
public class completed_level_first_time : analytics_event
{
    public int level;
    public int bones;
    public int attempts;
    public int restarts;
    public int deaths;
    public int time_to_complete_in_seconds;
    /// <summary>
    /// The date is split into five ints because AddBaseTypeParam accepts no DateTime: one such
    /// field would make EmitEvent log an error and drop the whole event.
    /// </summary>
    public int date_minute;
    public int date_hour;
    public int date_day;
    public int date_month;
    public int date_year;
}

public class completed_level : analytics_event
{
    public int level;
    public int bones;
    public int attempts;
    public int restarts;
    public int deaths;
    public int best_time_to_complete_in_seconds;
    public int average_bones_per_attempt;
    /// <summary>
    /// A bool is sent as the number 1 or 0, just like the int flags of other records.
    /// </summary>
    public bool player_continued_after_completion;
}

public class quit_level : analytics_event
{
    public int level;
    public int bones;
    public int attempts;
    public int restarts;
    public int deaths;
    public int level_play_time_in_seconds;
}

public class completed_world : analytics_event
{
    public int world;
    public int total_bones;
    public int total_first_time_attempts;
    public int total_first_time_restarts;
    public int total_first_time_deaths;
    public int total_first_time_time_to_complete_in_seconds;
    /// <summary>
    /// Whole seconds only: an average such as 125 / 2 = 62.5 cannot be held in this int.
    /// </summary>
    public int average_time_to_complete_level_in_seconds;
    public int level_that_took_shortest_time;
    public int time_to_complete_shortest_level;
    public int level_that_took_longest_time;
    public int time_to_complete_longest_level;
}

public class opened_game : analytics_event
{
    public int date_minute;
    public int date_hour;
    public int date_day;
    public int date_month;
    public int date_year;
}

public class quit_game : analytics_event
{
    public int levels_completed;
    public int last_played_level;
    public int session_play_time_in_seconds;
}
