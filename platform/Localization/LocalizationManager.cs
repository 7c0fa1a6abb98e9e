// LocalizationManager: looks up terms (such as "SDKLocalization/Error_WrongPassword") in the
// current language, from JSON files content/localization/<language>.json, falling back to the
// fallback language ("en"). Terms missing from the current language are logged once each and
// listed; texts of right-to-left languages can be fixed for display (shaped and reordered,
// numbers kept in reading order).
// A file is one JSON object of term to text; nested objects join their keys with "/".
using System.Text.Json;
using Engine.UI;

namespace Engine.Localization;

public static class LocalizationManager
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Dictionary<string, string>> Languages = new(StringComparer.OrdinalIgnoreCase);
    private static readonly HashSet<(string Language, string Term)> Missing = new();
    private static readonly List<(string Language, string Term)> MissingInOrder = new();
    private static string _current = "en";
    private static string _folder;

    public static readonly string[] RightToLeftLanguages = { "ar", "he", "fa", "ur", "yi" };

    /// The folder of the language files (content/localization by default).
    public static string Folder
    {
        get => _folder ?? Path.Combine(Application.ContentPath, "localization");
        set { lock (Gate) { _folder = value; Languages.Clear(); } }
    }

    public static string FallbackLanguage { get; set; } = "en";

    /// Raised after the current language changed.
    public static event Action LanguageChanged;

    public static string CurrentLanguage
    {
        get => _current;
        set
        {
            value = string.IsNullOrWhiteSpace(value) ? FallbackLanguage : value.Trim();
            if (string.Equals(value, _current, StringComparison.OrdinalIgnoreCase)) return;
            _current = value;
            try { LanguageChanged?.Invoke(); } catch (Exception e) { Log.Error($"Language change listener failed: {e}"); }
        }
    }

    /// True when the language (a code such as "he" or "ar_EG") is written right to left.
    public static bool IsRightToLeft(string language)
    {
        if (string.IsNullOrEmpty(language)) return false;
        var code = language.Split('_', '-')[0];
        return RightToLeftLanguages.Contains(code, StringComparer.OrdinalIgnoreCase);
    }

    public static bool IsCurrentRightToLeft => IsRightToLeft(_current);

    /// The languages that have a file.
    public static IReadOnlyList<string> AvailableLanguages()
    {
        try
        {
            if (!Directory.Exists(Folder)) return Array.Empty<string>();
            return Directory.GetFiles(Folder, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).OrderBy(x => x).ToList();
        }
        catch (Exception e) { Log.Warning($"Could not list the language files in \"{Folder}\": {e.Message}"); return Array.Empty<string>(); }
    }

    /// The translation of a term in the current language or the fallback language; false when
    /// neither has it. With fixForRightToLeft, texts of right-to-left languages come back in
    /// display order (for text components that are not in right-to-left mode).
    public static bool TryGetTranslation(string term, out string text, bool fixForRightToLeft = false)
    {
        text = null;
        if (string.IsNullOrEmpty(term)) return false;
        string language = _current;
        if (!Table(language).TryGetValue(term, out text))
        {
            NoteMissing(language, term);
            language = FallbackLanguage;
            if (!Table(language).TryGetValue(term, out text)) { text = null; return false; }
        }
        if (fixForRightToLeft && (IsRightToLeft(language) || BidiText.ContainsRightToLeft(text))) text = FixRightToLeft(text);
        return true;
    }

    /// The translation, the fallback language's text, or the term itself when neither has it.
    public static string Get(string term, bool fixForRightToLeft = false)
        => TryGetTranslation(term, out var text, fixForRightToLeft) ? text : term ?? "";

    /// Shapes and reorders a right-to-left text for a left-to-right display.
    public static string FixRightToLeft(string text) => BidiText.ToVisual(text, true);

    /// Terms looked up this run that the language lacked, in the order they were first missed.
    public static IReadOnlyList<(string Language, string Term)> MissingTerms { get { lock (Gate) return MissingInOrder.ToList(); } }

    /// Terms of the fallback language that a language's file does not have.
    public static IReadOnlyList<string> ListMissingTerms(string language)
    {
        var have = Table(language);
        return Table(FallbackLanguage).Keys.Where(k => !have.ContainsKey(k)).OrderBy(k => k, StringComparer.Ordinal).ToList();
    }

    /// Whether a language's file has the term (no fallback).
    public static bool HasTerm(string language, string term) => term != null && Table(language).ContainsKey(term);

    /// Forgets loaded files and missing terms (the files are read again on the next look-up).
    public static void Reload()
    {
        lock (Gate) { Languages.Clear(); Missing.Clear(); MissingInOrder.Clear(); }
    }

    private static void NoteMissing(string language, string term)
    {
        lock (Gate)
        {
            if (!Missing.Add((language, term))) return;
            MissingInOrder.Add((language, term));
        }
        Log.Warning($"Missing translation of \"{term}\" in language \"{language}\".");
    }

    private static Dictionary<string, string> Table(string language)
    {
        language ??= "";
        lock (Gate)
        {
            if (Languages.TryGetValue(language, out var table)) return table;
            table = Load(language);
            Languages[language] = table;
            return table;
        }
    }

    private static Dictionary<string, string> Load(string language)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        // The code alone picks the file; "pt_pt" and "zh_cn" may have their own files.
        if (language.IndexOfAny(new[] { '/', '\\', '.' }) >= 0 || language.Length == 0) return table;
        var path = Path.Combine(Folder, language + ".json");
        if (!File.Exists(path)) return table;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            Flatten(doc.RootElement, "", table);
        }
        catch (Exception e)
        {
            Log.Warning($"Could not read the language file \"{path}\": {e.Message}");
        }
        return table;
    }

    private static void Flatten(JsonElement e, string prefix, Dictionary<string, string> into)
    {
        if (e.ValueKind != JsonValueKind.Object) return;
        foreach (var p in e.EnumerateObject())
        {
            var key = prefix.Length == 0 ? p.Name : prefix + "/" + p.Name;
            if (p.Value.ValueKind == JsonValueKind.String) into[key] = p.Value.GetString();
            else if (p.Value.ValueKind == JsonValueKind.Object) Flatten(p.Value, key, into);
        }
    }
}
