// The device language, the names of languages and the translation helpers the screens use.
using System.Globalization;
using Engine;
using Engine.Localization;

namespace Services;

public partial class velomarPlusSystem
{
    private static readonly Dictionary<string, string> LanguageNameTerms = new(StringComparer.Ordinal)
    {
        ["en"] = "Language_names/English",
        ["fr"] = "Language_names/French",
        ["de"] = "Language_names/German",
        ["it"] = "Language_names/Italian",
        ["es"] = "Language_names/Spanish",
        ["pt_pt"] = "Language_names/Portuguese",
        ["ru"] = "Language_names/Russian",
        ["pl"] = "Language_names/Polish",
        ["ar"] = "Language_names/Arabic",
        ["ja"] = "Language_names/Japanese",
        ["ko"] = "Language_names/Korean",
        ["zh_cn"] = "Language_names/Chinese (Simplified)",
        ["zh_tw"] = "Language_names/Chinese (Traditional)",
    };

    /// The device's language code ("en", "pt", "zh_tw", ...), sent with every cloud-function call.
    public static string GetSystemLanguage()
    {
        var (language, script) = DeviceLocale(CultureInfo.CurrentUICulture);
        return LanguageCode(language, script);
    }

    /// The language code for a locale's language and script: Chinese is told apart by script.
    public static string LanguageCode(string language, string script)
    {
        if (language == "zh" && script == "Hant") return "zh_tw";
        if (language == "zh" && script == "Hans") return "zh_cn";
        return language;
    }

    /// The language and script of a culture. A desktop culture seldom names its script
    /// ("zh-TW"), so the script is taken from the first culture of the parent chain that does.
    public static (string Language, string Script) DeviceLocale(CultureInfo culture)
    {
        if (culture == null || culture.Equals(CultureInfo.InvariantCulture)) return ("en", "");
        string language = culture.TwoLetterISOLanguageName;
        string script = "";
        for (var c = culture; c != null && !c.Equals(CultureInfo.InvariantCulture); c = c.Parent)
        {
            var tag = c.Name.Split('-').FirstOrDefault(p => p.Length == 4);
            if (tag != null) { script = tag; break; }
        }
        return (language, script);
    }

    /// A reference to the term naming a language; a code outside the table gives no term.
    public static LocalizedString getLanguageNameFromCode(string lang_code)
        => new(lang_code != null && LanguageNameTerms.TryGetValue(lang_code, out var term) ? term : null);

    /// The translation, or the term itself when there is none ("" for no term).
    public static string GetTranslationIfAvailable(string localisationTerm)
    {
        if (string.IsNullOrEmpty(localisationTerm)) return "";
        return TryTranslate(localisationTerm, out var text) ? text : localisationTerm;
    }

    /// The translation, or "STRING_NOT_FOUND" with a warning when there is none ("" for no term).
    public static string GetTranslation(string localisationTerm)
        => TryTranslate(localisationTerm, out var text) ? text : OnStringNotFound(localisationTerm);

    /// The translated format filled with the parameters, each of which may itself be a term.
    public static string GetFormattedTranslation(string localisationTerm, params object[] parameters)
    {
        string format = TryTranslate(localisationTerm, out var text) ? text : localisationTerm ?? "";
        var texts = (parameters ?? Array.Empty<object>())
            .Select(p => (object)GetTranslationIfAvailable(p?.ToString() ?? "")).ToArray();
        try { return string.Format(CultureInfo.InvariantCulture, format, texts); }
        catch (FormatException e)
        {
            Log.Error("failure formatting: " + format);
            Log.Error(" " + e.Message);
            return format;
        }
    }

    private static string OnStringNotFound(string term)
    {
        if (string.IsNullOrEmpty(term)) return "";
        Log.Warning("Missing String: " + term);
        return "STRING_NOT_FOUND";
    }

    // Translations stay in reading order: the text components here order and shape right-to-left
    // text themselves, so a text already turned into display order would be turned back.
    private static bool TryTranslate(string term, out string text)
        => LocalizationManager.TryGetTranslation(term, out text);
}
