// Figures: what a benchmark measured, for the report. A benchmark records each figure with its
// goal; when run by `bench report` (BENCH_FIGURES names a file) the figures are appended to
// that file, one tab-separated line each: name, goal, measured, unit.
using System.Globalization;

namespace Bench;

public static class Figures
{
    public const string FILE_VARIABLE = "BENCH_FIGURES";

    /// Records a figure with the most it may be (`atMost`), or with no goal (null: reported only).
    public static void Record(string name, double measured, string unit, double? atMost = null)
    {
        double below = atMost ?? double.NaN;
        string file = Environment.GetEnvironmentVariable(FILE_VARIABLE);
        if (string.IsNullOrEmpty(file)) return;
        string line = string.Join('\t', name, below.ToString("R", CultureInfo.InvariantCulture),
                                  measured.ToString("R", CultureInfo.InvariantCulture), unit);
        File.AppendAllText(file, line + "\n");
    }

    /// AtMost is NaN for a figure without a goal.
    public readonly record struct Figure(string Name, double AtMost, double Measured, string Unit);

    public static List<Figure> Read(string file)
    {
        var list = new List<Figure>();
        if (!File.Exists(file)) return list;
        foreach (var line in File.ReadAllLines(file))
        {
            var f = line.Split('\t');
            if (f.Length != 4) continue;
            list.Add(new Figure(f[0], double.Parse(f[1], CultureInfo.InvariantCulture), double.Parse(f[2], CultureInfo.InvariantCulture), f[3]));
        }
        return list;
    }
}
