// The analytics and crash-report files in the data folder, and the analytics upload to a
// collection endpoint.
using System.Diagnostics;
using System.Reflection;
using System.Text.Json.Nodes;
using Engine.Firebase;
using TestSupport;
using TestServers;
using Xunit;

namespace Platform.Tests.Firebase;

/// <summary>
/// Covers the JSON-lines files that FirebaseAnalytics and FirebaseCrashlytics write, and the upload
/// of the analytics lines to a RecordingServer. Each in-process test makes an app from a
/// FirebaseTestBed, records some calls, awaits FlushAsync and only then reads the file back through
/// Lines. The fatal report cannot be tested in this process, so a helper program is started to
/// crash and its report is read from a temporary data folder.
/// </summary>
public class AnalyticsAndCrashTests
{
    /// <summary>
    /// Each line must be a complete JSON document of its own; a torn or blank line makes the parse
    /// throw and fails the test.
    /// </summary>
    private static List<JsonNode> Lines(string path) => File.ReadAllLines(path).Select(l => JsonNode.Parse(l)!).ToList();

    [Fact]
    public void Events_properties_user_id_and_screens_become_json_lines_and_are_uploaded()
    {
        using var server = new RecordingServer { Handler = _ => new(204, "") };
        using var bed = new FirebaseTestBed();
        var options = FirebaseTestBed.OptionsFor(server.BaseUrl);
        // Uploading depends on this option; the next test leaves it unset and looks only at the
        // local file.
        options.AnalyticsEndpoint = server.BaseUrl + "/analytics/collect";
        var analytics = FirebaseAnalytics.GetInstance(bed.MakeApp(options));

        analytics.LogEvent("login_attempt", new Parameter("is_success", 1), new Parameter("auth_error_message", "é \"quoted\""), new Parameter("ratio", 0.25));
        analytics.SetUserProperty("install_version", "0.0.0");
        analytics.SetUserId("vendor-7");
        analytics.LogScreenView("Login", "login");
        analytics.LogEvent("login_screen_shown");
        // The file and the server's requests are complete only after the flush, so nothing may be
        // read before it.
        bed.Await(analytics.FlushAsync());

        var lines = Lines(analytics.FilePath);
        // A screen view is stored as an ordinary event named screen_view, which is why five calls
        // give three "event" lines and no kind of their own for screens.
        Assert.Equal(new[] { "event", "user_property", "user_id", "event", "event" }, lines.Select(l => (string)l["kind"]));
        var first = lines[0];
        Assert.Equal("login_attempt", (string)first["name"]);
        Assert.Equal(1, (long)first["params"]!["is_success"]!);
        Assert.Equal("é \"quoted\"", (string)first["params"]!["auth_error_message"]);
        Assert.Equal(0.25, (double)first["params"]!["ratio"]!);
        Assert.Null(first["userId"]);
        Assert.Equal(("install_version", "0.0.0"), ((string)lines[1]["name"], (string)lines[1]["value"]));
        Assert.Equal("vendor-7", (string)lines[3]["userId"]);
        Assert.Equal("screen_view", (string)lines[3]["name"]);
        Assert.Equal(("Login", "login"), ((string)lines[3]["params"]!["screen_name"], (string)lines[3]["params"]!["screen_class"]));
        // An event without parameters still writes an empty params object, so readers need not
        // handle a missing one.
        Assert.Empty(lines[4]["params"]!.AsObject());
        // Only the owner may read or write the file. GetUnixFileMode is not supported on Windows,
        // hence the guard.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(analytics.FilePath));

        var uploaded = string.Concat(server.Requests.Where(r => r.Path == "/analytics/collect").Select(r => r.Body));
        // Bodies are joined first, so the lines may arrive in one request or several, but in file
        // order and with none lost or repeated.
        Assert.Equal(File.ReadAllText(analytics.FilePath), uploaded);
        Assert.All(server.Requests, r => Assert.StartsWith("application/x-ndjson", r.Headers["Content-Type"]));
    }

    [Fact]
    public void Without_an_endpoint_or_with_collection_off_nothing_leaves_the_machine()
    {
        using var bed = new FirebaseTestBed();
        var analytics = FirebaseAnalytics.GetInstance(bed.MakeApp(FirebaseTestBed.OptionsFor("http://127.0.0.1:1")));
        analytics.LogEvent("a");
        analytics.SetAnalyticsCollectionEnabled(false);
        analytics.LogEvent("dropped");
        analytics.SetAnalyticsCollectionEnabled(true);
        analytics.LogEvent("b");
        bed.Await(analytics.FlushAsync());
        // The event logged while collection was off is discarded, not held back until collection
        // is on again.
        Assert.Equal(new[] { "a", "b" }, Lines(analytics.FilePath).Select(l => (string)l["name"]));
    }

    [Fact]
    public void Non_fatal_reports_carry_the_user_breadcrumbs_and_keys()
    {
        using var bed = new FirebaseTestBed();
        var crashes = FirebaseCrashlytics.GetInstance(bed.MakeApp(FirebaseTestBed.OptionsFor("http://127.0.0.1:1")));
        crashes.SetUserId("vendor-7");
        crashes.SetCustomKey("scene", "MainMenu");
        // Five lines more than the limit: steps 0 to 4 are pushed out, which leaves step 5 as the
        // oldest.
        for (int i = 0; i < FirebaseCrashlytics.MAX_LOG_LINES + 5; i++) crashes.Log("step " + i);
        crashes.LogException(new InvalidOperationException("feedback sent failed. error"));
        // Only checks that the setting can be read back, then turns it off again so the rest of
        // the test runs without it.
        crashes.ReportUncaughtExceptionsAsFatal = true;
        Assert.True(crashes.ReportUncaughtExceptionsAsFatal);
        crashes.ReportUncaughtExceptionsAsFatal = false;
        bed.Await(crashes.FlushAsync());

        var report = Lines(crashes.FilePath).Single();
        Assert.False((bool)report["fatal"]!);
        Assert.Equal("System.InvalidOperationException", (string)report["type"]);
        Assert.Equal("feedback sent failed. error", (string)report["message"]);
        Assert.Equal("vendor-7", (string)report["userId"]);
        Assert.Equal("MainMenu", (string)report["keys"]!["scene"]);
        var log = report["log"]!.AsArray();
        Assert.Equal(FirebaseCrashlytics.MAX_LOG_LINES, log.Count);
        // EndsWith allows for text in front of the logged message.
        Assert.EndsWith("step 5", (string)log[0]);
    }

    [Fact]
    public void An_uncaught_exception_is_written_as_a_fatal_report_before_the_process_ends()
    {
        using var data = new TempFolder();
        // The helper's path is stored in the test assembly as metadata at build time, so the test
        // need not guess the output folder.
        string probe = typeof(AnalyticsAndCrashTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .First(a => a.Key == "CrashProbePath").Value;
        Assert.True(File.Exists(probe), $"helper not built: {probe}");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList passes each path as one argument, so spaces in a folder name need no
        // quoting.
        psi.ArgumentList.Add(probe);
        psi.ArgumentList.Add(data.Path);
        using var process = Process.Start(psi)!;
        // Reads until the helper closes its error stream. Draining it before the wait keeps the
        // helper from blocking on a full pipe while it prints the exception.
        process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(30_000));
        // A non-zero exit code shows that the exception really ended the process; a handled one
        // could leave a similar report behind.
        Assert.NotEqual(0, process.ExitCode);

        var report = Lines(Path.Combine(data.Path, "crashes", "reports.jsonl")).Single();
        Assert.True((bool)report["fatal"]!);
        Assert.Equal("nothing caught this", (string)report["message"]);
        Assert.Equal("probe-user", (string)report["userId"]);
        Assert.EndsWith("about to fail", (string)report["log"]![0]);
    }
}
