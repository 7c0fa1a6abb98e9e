// The emitter as the analytics file shows it: parameters from the record's fields in order and
// by type, events and user properties held back until Firebase is up, the 100-character cut,
// and records that cannot be sent.
using Analytics;
using Engine;
using Xunit;

namespace Analytics.Tests;

/// <summary>
/// Checks the analytics emitter from the outside: each test builds its own AnalyticsBed, emits
/// records through its Manager and reads the result back from the events file with Lines or Events.
/// The probe classes are small records whose field types each exercise one rule, and their class
/// names are the event names searched for. Most tests call InitialiseFirebase first; the test of
/// held-back events emits before that call on purpose, because the queue is what it examines.
/// </summary>
public enum Mood { Calm, Cheerful }

/// <summary>
/// The order of declaration is part of the test: the expected keys follow it, so moving a field
/// breaks the assertion.
/// </summary>
public class typed_probe : analytics_event
{
    public string text;
    public int count;
    public bool flag;
    public float ratio;
    public double precise;
    public Mood mood;
    /// <summary>
    /// Left null by the test, which expects the key to be sent with an empty string and not left
    /// out.
    /// </summary>
    public string missing;
}

/// <summary>
/// A long is not a supported parameter type, so this single field costs the whole event.
/// </summary>
public class wide_probe : analytics_event { public long big; }
/// <summary>
/// Sets a supported array beside an unsupported one; the last field shows that the record goes on
/// after skipped elements.
/// </summary>
public class array_probe : analytics_event { public int[] scores = { 4, 5 }; public long[] skipped = { 1 }; public string after = "x"; }
public class small_probe : analytics_event { public int n; }

public class EmitterTests
{
    [Fact]
    public void Parameters_come_from_the_fields_in_order_by_type()
    {
        using var bed = new AnalyticsBed();
        bed.InitialiseFirebase();
        bed.Manager.EmitEvent(new typed_probe { text = "hi", count = 7, flag = true, ratio = 0.5f, precise = 1.25, mood = Mood.Cheerful });
        // Three fields are set, yet all six keys are expected below: unset fields go out with
        // their defaults.
        bed.Manager.EmitEvent(new Analytics.login_attempt { is_success = 1, auth_error_message = "", number_of_login_attempts = 2 });
        var p = Assert.Single(bed.Events("typed_probe"))["params"]!.AsObject();
        Assert.Equal(new[] { "text", "count", "flag", "ratio", "precise", "mood", "missing" }, p.Select(kv => kv.Key));
        Assert.Equal("hi", (string)p["text"]);
        Assert.Equal(7, (long)p["count"]);
        Assert.Equal(1, (long)p["flag"]);
        // 0.5 and 1.25 are exact in binary, so the float widens to double without error and no
        // tolerance is needed.
        Assert.Equal(0.5, (double)p["ratio"]);
        Assert.Equal(1.25, (double)p["precise"]);
        Assert.Equal("Cheerful", (string)p["mood"]);
        Assert.Equal("", (string)p["missing"]);
        var login = Assert.Single(bed.Events("login_attempt"))["params"]!.AsObject();
        Assert.Equal(new[] { "is_success", "auth_error_code", "auth_error_message", "number_of_login_attempts", "is_gate_active", "has_been_previously_logged" },
            login.Select(kv => kv.Key));
    }

    [Fact]
    public void What_was_emitted_before_initialisation_goes_out_in_order_with_the_values_at_flush()
    {
        using var bed = new AnalyticsBed();
        // Kept in a variable so that it can be changed while it waits in the queue.
        var first = new small_probe { n = 1 };
        bed.Manager.EmitEvent(first);
        bed.Manager.EmitEvent(new small_probe { n = 2 });
        first.n = 10;                                   // read when it goes out
        bed.Manager.SetUserProperty("landingScreenVariant", "a");
        bed.Manager.SetUserProperty("landingScreenVariant", "b");
        bed.Manager.SetCurrentScreen("Login");          // not held back
        Assert.Equal(2, bed.Manager.m_queuedEvents.Count);
        // The screen view is already in the file before Firebase is up, while the two events are
        // not.
        Assert.Contains(bed.Lines(), l => (string)l["name"] == "screen_view");
        Assert.Empty(bed.Events("small_probe"));

        bed.InitialiseFirebase();
        // Read once and kept, because IndexOf below finds the property line by reference; a second
        // call would parse new objects.
        var lines = bed.Lines();
        // 10 and not 1 shows that the queue holds the record itself and reads its fields at flush;
        // 2 coming second shows that the order is kept.
        Assert.Equal(new long[] { 10, 2 }, bed.Events("small_probe").Select(e => (long)e["params"]!["n"]));
        var variants = lines.Where(l => (string)l["kind"] == "user_property" && (string)l["name"] == "landingScreenVariant").ToList();
        // Only the last value set for a property survives the wait, so "a" is never written.
        Assert.Equal("b", (string)Assert.Single(variants)["value"]);
        int lastEvent = lines.FindLastIndex(l => (string)l["name"] == "small_probe");
        Assert.True(lastEvent < lines.IndexOf(variants[0]), "events go out before the cached user properties");
        var screen = lines.First(l => (string)l["name"] == "screen_view")["params"]!;
        Assert.Equal(("Login", "login"), ((string)screen["screen_name"], (string)screen["screen_class"]));
        Assert.Empty(bed.Manager.m_queuedEvents);
        Assert.Empty(bed.Manager.m_cachedUserProperties);
    }

    [Fact]
    public void Long_strings_are_cut_to_100_characters_with_one_warning()
    {
        using var bed = new AnalyticsBed();
        bed.InitialiseFirebase();
        // The change of letter falls exactly at the limit, so the expected text proves that the
        // first 100 of the 150 characters are kept.
        string text = new string('a', 100) + new string('b', 50);
        bed.Manager.EmitEvent(new Analytics.faq_popup { src = text });
        // Exactly 100 characters is the boundary case and must pass whole.
        bed.Manager.EmitEvent(new Analytics.faq_popup { src = new string('c', 100) });
        var sent = bed.Events("faq_popup").Select(e => (string)e["params"]!["src"]).ToList();
        Assert.Equal(new[] { new string('a', 100), new string('c', 100) }, sent);
        // The warning quotes the full uncut text, and Single demands exactly one such line.
        Assert.Single(bed.Log.Warnings, w => w == "Attempted to log a string parameter over length 100, the parameter will be limited to 100 characters. Parameter value was " + text);
    }

    [Fact]
    public void A_field_of_an_unsupported_type_drops_only_that_event()
    {
        using var bed = new AnalyticsBed();
        bed.InitialiseFirebase();
        bed.Manager.EmitEvent(new small_probe { n = 1 });
        // Placed between two good events, so the count of 2 below shows that neither its neighbour
        // before nor the one after is lost.
        bed.Manager.EmitEvent(new wide_probe { big = 5 });
        bed.Manager.EmitEvent(new small_probe { n = 2 });
        Assert.Empty(bed.Events("wide_probe"));
        Assert.Equal(2, bed.Events("small_probe").Count);
        Assert.Contains("Invalid parameter type System.Int64. Analytic wide_probe will not be sent!", bed.Log.Errors);
    }

    [Fact]
    public void Array_fields_send_one_parameter_per_element_and_skip_unsupported_elements()
    {
        using var bed = new AnalyticsBed();
        bed.InitialiseFirebase();
        bed.Manager.EmitEvent(new array_probe());
        var p = Assert.Single(bed.Events("array_probe"))["params"]!.AsObject();
        // Each int element becomes the field name plus its index; the long element leaves neither
        // a key nor, as the next assertion checks, an error.
        Assert.Equal(new[] { "scores_0", "scores_1", "after" }, p.Select(kv => kv.Key));
        Assert.Empty(bed.Log.Errors.Where(e => e.StartsWith("Invalid parameter type")));
    }

    [Fact]
    public void A_second_emitter_destroys_itself()
    {
        // The bed has already created the first emitter, so the one added below is the second;
        // Firebase is not needed for this.
        using var bed = new AnalyticsBed();
        var second = new SceneObject("another Analytics Manager");
        second.AddComponent<FirebaseAnalyticsManager>();
        bed.Host.Step(2);
        // The whole scene object must be gone, not just the component, and Instance must still be
        // the first emitter.
        Assert.True(second.IsDestroyed);
        Assert.Same(bed.Manager, FirebaseAnalyticsManager.Instance);
        Assert.Equal(FirebaseAnalyticsManager.OBJECT_NAME, bed.Manager.SceneObject.Name);
    }
}
