// Report: `bench report [--runs N] [--verbose] [benchmark ...]` runs every benchmark (or the ones
// named), each in a child process of its own, N times (1 by default), and prints one table:
// figure, goal, measured (the median, and the range over the runs), ratio to the goal.
// Returns 0 when every figure with a goal met it.
using System.Globalization;

namespace Bench;

/// <summary>
/// Figures travel from child to report through a temporary file, whose path the child gets in an
/// environment variable. Results are keyed by figure name alone, so entries that record the same
/// name share one row and one median.
/// </summary>
public static class Report
{
    /// The benchmarks of the report, their arguments, and whether they need a window.
    private static readonly (string Name, string[] Args, bool Window)[] Benchmarks =
    {
        ("core", new string[0], false),
        ("animation", new string[0], false),
        ("audio", new string[0], false),
        ("liveops", new string[0], false),
        ("inbox", new string[0], true),
        ("inbox", new[] { "--arabic" }, true),
        ("store", new string[0], false),
        ("text", new string[0], false),
        ("physics", new string[0], false),
        ("physics", new[] { "--strokes", "200" }, false),
        ("physics", new[] { "--strokes", "200", "--one-body" }, false),
        ("drawing", new string[0], false),
        ("level", new string[0], false),
        ("backend", new string[0], false),
        ("startup", new string[0], false),
        ("render", new string[0], true),
        ("render", new[] { "--strokes", "200", "--no-hud" }, true),
        ("session", new string[0], true),
        ("editor", new string[0], false),
        ("screens", new string[0], true),
    };

    public static int Run(string[] args)
    {
        int runs = 1;
        bool verbose = args.Contains("--verbose");
        var only = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            // The extra step past the number keeps it from being taken as a benchmark name. Other
            // options are ignored.
            if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[i + 1], out int r) && r > 0) { runs = r; i++; }
            else if (!args[i].StartsWith("--")) only.Add(args[i]);
        }
        // The process id keeps reports running at the same time from sharing a file.
        string file = Path.Combine(Path.GetTempPath(), $"bench-figures-{Environment.ProcessId}.tsv");
        var measured = new Dictionary<string, List<double>>();
        var goals = new Dictionary<string, (double AtMost, string Unit)>();
        var order = new List<string>();
        var failed = new List<string>();
        // Each pass goes through the whole table, so the repeats of one benchmark are spread over
        // the session, not run back to back.
        for (int run = 0; run < runs; run++)
            foreach (var (name, benchArgs, window) in Benchmarks)
            {
                // Only the name is compared, so "physics" selects all three of its entries.
                if (only.Count > 0 && !only.Contains(name)) continue;
                string label = string.Join(' ', new[] { name }.Concat(benchArgs));
                Console.Error.WriteLine($"report: run {run + 1}/{runs}: {label}");
                // Without this, a child that records nothing would be credited with the figures of
                // the one before it.
                File.Delete(file);
                // The exit code does not decide the result: a benchmark may return 1 just for a
                // missed goal, which the table judges itself.
                int code = ChildProcess.Run(new[] { name }.Concat(benchArgs).ToArray(), window,
                                            new Dictionary<string, string> { [Figures.FILE_VARIABLE] = file }, quiet: !verbose);
                var figures = Figures.Read(file);
                if (figures.Count == 0 && !failed.Contains(label)) failed.Add($"{label} (exit code {code})");
                foreach (var f in figures)
                {
                    // The list keeps first-seen order for the rows, which a dictionary does not
                    // promise.
                    if (!measured.TryGetValue(f.Name, out var list)) { measured[f.Name] = list = new(); order.Add(f.Name); }
                    list.Add(f.Measured);
                    goals[f.Name] = (f.AtMost, f.Unit);
                }
            }
        File.Delete(file);

        int missed = 0;
        var rows = new List<string[]> { new[] { "figure", "goal", "measured", "ratio", "" } };
        foreach (var name in order)
        {
            var values = measured[name];
            values.Sort();
            // With an even count this takes the upper of the two middle values: of 4 sorted
            // values, the third; of 2, the larger.
            double median = values[values.Count / 2];
            var (atMost, unit) = goals[name];
            string u = unit == "" ? "" : " " + unit;
            string value = Number(median) + u + (values.Count > 1 ? $" ({Number(values[0])}-{Number(values[^1])})" : "");
            // NaN marks a figure that is only reported: it gets no goal, ratio or verdict and
            // cannot count as missed.
            bool hasGoal = !double.IsNaN(atMost);
            bool met = !hasGoal || median <= atMost;
            if (!met) missed++;
            // A goal of zero leaves the ratio blank, as dividing by it gives no useful number.
            string ratio = !hasGoal || atMost == 0 ? "" : (median / atMost).ToString("0.00", CultureInfo.InvariantCulture);
            rows.Add(new[] { name, hasGoal ? $"<= {Number(atMost)}{u}" : "", value, ratio, hasGoal ? (met ? "ok" : "MISSED") : "" });
        }
        var widths = Enumerable.Range(0, 5).Select(c => rows.Max(r => r[c].Length)).ToArray();
        foreach (var r in rows)
            Console.WriteLine($"{r[0].PadRight(widths[0])}  {r[1].PadLeft(widths[1])}  {r[2].PadLeft(widths[2])}  {r[3].PadLeft(widths[3])}  {r[4]}".TrimEnd());
        foreach (var f in failed) Console.WriteLine($"no figures from: {f}");
        Console.WriteLine($"{order.Count} figures, {missed} goals missed, {runs} run(s) each");
        // A benchmark that gave no figures fails the report even when no goal was missed.
        return missed == 0 && failed.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Precision falls as size grows: 1.234 gives 1.23, 12.34 gives 12.3 and 123.4 gives 123. The
    /// size is tested before rounding, so 9.999 prints as 10.00.
    /// </summary>
    private static string Number(double v)
        => v.ToString(Math.Abs(v) >= 100 ? "0" : Math.Abs(v) >= 10 ? "0.0" : "0.00", CultureInfo.InvariantCulture);
}
