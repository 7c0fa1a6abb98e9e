// TextLayoutBench: time to lay out a typical inbox post (rich text in Latin, Hebrew or Arabic,
// wrapped at a width), every Arabic and Hebrew string of the game's languages, and a long
// vocalised Arabic paragraph (mean and worst, with words shaped before and for the first time),
// and the cost of one UI frame (layout pass plus hit tests) on a screen of 200 buttons.
// Run: dotnet run -c Release --project bench -- text
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Bench;

public static class TextLayoutBench
{
    private const string Latin =
        "<size=200%>Spring event</size>\n<b>New levels</b> are out! Collect <color=#ff8800>every bone</color> in the " +
        "<i>garden world</i> before the event ends. <u>Read more</u> in the news, and share your best run with friends. " +
        "<align=center><color=#ff0000>Limited time only</color></align>\n* One more thing* Another one";
    private const string Hebrew = "<size=160%>אירוע אביב</size>\nשלבים חדשים יצאו! אספו את כל העצמות בעולם הגן לפני שהאירוע מסתיים. קראו עוד בחדשות ושתפו את הריצה הטובה ביותר.";
    private const string Arabic = "<size=160%>حدث الربيع</size>\nمراحل جديدة متاحة الآن! اجمع كل العظام في عالم الحديقة قبل انتهاء الحدث. اقرأ المزيد في الأخبار وشارك أفضل محاولة لك مع أصدقائك.";

    /// About 1,500 characters of Arabic with harakat, numbers and a Latin word, in one paragraph.
    private static readonly string LongArabic = string.Join(" ", Enumerable.Repeat(
        "مَرْحَبًا بِكُمْ فِي عَالَمِ الْحَدِيقَةِ! اجمع كل العظام في 20 مرحلة قبل انتهاء الحدث، وشارك أفضل محاولة لك مع أصدقائك على Bone Roll.", 12));

    /// Runs the code for a second so that the JIT's optimised tier is measured.
    private static void Warm(Action a)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < 1000) a();
    }

    /// Every string of the right-to-left languages, laid out as a label (one line, no width).
    private static void MeasureLocalizedStrings()
    {
        var strings = new List<string>();
        foreach (var language in new[] { "ar", "he" })
        {
            var path = Path.Combine(Application.ContentPath, "localization", language + ".json");
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
            void Collect(System.Text.Json.JsonElement e)
            {
                if (e.ValueKind == System.Text.Json.JsonValueKind.String) strings.Add(e.GetString());
                else if (e.ValueKind == System.Text.Json.JsonValueKind.Object) foreach (var p in e.EnumerateObject()) Collect(p.Value);
            }
            Collect(doc.RootElement);
        }
        var s = TextSettings.Default;
        s.FontSize = 36; s.RightToLeft = true; s.Align = TextAlign.Right; s.Width = 0;
        Warm(() => { foreach (var t in strings) TextLayout.Build(t, s); });
        const int rounds = 200;
        var sw = Stopwatch.StartNew();
        for (int r = 0; r < rounds; r++) foreach (var t in strings) TextLayout.Build(t, s);
        sw.Stop();
        double perString = sw.Elapsed.TotalMilliseconds * 1000 / (rounds * strings.Count);
        Console.WriteLine($"text layout of the {strings.Count} Arabic and Hebrew localized strings: {perString:0.00} us per string");
        Figures.Record("text: layout of a localized ar/he string", perString, "us");
    }

    /// A long paragraph wrapped at 900 units: words shaped before (a text laid out again, as a
    /// resized box does), and every word shaped for the first time (the text is new).
    private static void MeasureLongParagraph()
    {
        var s = TextSettings.Default;
        s.Width = 900; s.FontSize = 36; s.RightToLeft = true; s.Align = TextAlign.Right;
        Warm(() => TextLayout.Build(LongArabic, s));
        var (mean, worst, lines) = Time(() => TextLayout.Build(LongArabic, s), 500);
        Console.WriteLine($"text layout of a long arabic paragraph ({LongArabic.Length} chars, {lines} lines): mean {mean:0.0} us, worst {worst:0.0} us");
        Figures.Record("text: layout of a long arabic paragraph", mean, "us");
        Figures.Record("text: layout of a long arabic paragraph, worst", worst, "us");
        var (coldMean, coldWorst, _) = Time(() => { TextShaper.ClearCache(); return TextLayout.Build(LongArabic, s); }, 500);
        Console.WriteLine($"text layout of a long arabic paragraph, words shaped for the first time: mean {coldMean:0.0} us, worst {coldWorst:0.0} us");
        Figures.Record("text: long arabic paragraph, new words, worst", coldWorst, "us");
    }

    /// Mean and worst time of n builds in microseconds, and the last layout's line count.
    private static (double Mean, double Worst, int Lines) Time(Func<TextLayout> build, int n)
    {
        double total = 0, worst = 0;
        int lines = 0;
        for (int i = 0; i < n; i++)
        {
            long t = Stopwatch.GetTimestamp();
            lines = build().Lines.Count;
            double us = Stopwatch.GetElapsedTime(t).TotalMilliseconds * 1000;
            total += us;
            worst = Math.Max(worst, us);
        }
        return (total / n, worst, lines);
    }

    public static void Run(string[] args)
    {
        foreach (var (name, text, rtl) in new[] { ("latin", Latin, false), ("hebrew", Hebrew, true), ("arabic", Arabic, true) })
        {
            var s = TextSettings.Default;
            s.Width = 900; s.FontSize = 36; s.RightToLeft = rtl; s.Align = rtl ? TextAlign.Right : TextAlign.Left;
            Warm(() => TextLayout.Build(text, s));
            const int n = 2000;
            var sw = Stopwatch.StartNew();
            TextLayout last = null;
            for (int i = 0; i < n; i++) last = TextLayout.Build(text, s);
            sw.Stop();
            Console.WriteLine($"text layout {name}: {sw.Elapsed.TotalMilliseconds * 1000 / n:0.0} us per post ({text.Length} chars, {last.Lines.Count} lines)");
            Figures.Record($"text: layout of a {name} post", sw.Elapsed.TotalMilliseconds * 1000 / n, "us");
        }

        MeasureLocalizedStrings();
        MeasureLongParagraph();

        using var host = new HeadlessHost(width: 1920, height: 1080);
        new SceneObject("Main Camera").AddComponent<Camera>();   // as every scene has (without one the world pass searches each frame)
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject("B" + i, canvas.Transform);
            o.AddComponent<UIRect>(r => { r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.Zero; r.AnchoredPosition = new Vector2(i % 20 * 95, i / 20 * 105); r.SizeDelta = new Vector2(90, 100); });
            o.AddComponent<Image>();
            o.AddComponent<Button>();
            var label = new SceneObject("Label", o.Transform);
            label.AddComponent<UIRect>(r => r.Stretch());
            label.AddComponent<Text>(t => t.text = "Level " + i);
        }
        host.PointerMove(new Vector2(500, 500));
        Warm(() => host.Step());
        const int frames = 300;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var frameWatch = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            host.PointerMove(new Vector2(100 + f % 500, 300));
            host.Step();
        }
        frameWatch.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Console.WriteLine($"ui frame, 200 buttons with labels, hover pointer moving: {frameWatch.Elapsed.TotalMilliseconds / frames:0.000} ms per frame, {allocated / (double)frames:0} bytes allocated per frame");
        Figures.Record("ui: frame, 200 buttons with labels", frameWatch.Elapsed.TotalMilliseconds / frames, "ms");
        Figures.Record("ui: allocated per frame, 200 buttons", allocated / (double)frames, "B");
    }
}
