// The device language, language names and the translation helpers.
using System.Globalization;
using Engine.Localization;
using Engine.UI;
using TestSupport;
using Xunit;
using static Services.velomarPlusSystem;

namespace Services.Tests.Core;

/// <summary>
/// Checks the static language helpers of velomarPlusSystem: from a culture to a language code, from
/// a code to the term of its name, and from a term to translated text. The translation tests set
/// LocalizationManager.CurrentLanguage first, because the texts depend on that static value. Those
/// that switch to Spanish or Hebrew put English back in a finally block, so a failed assert cannot
/// leak the language into later tests.
/// </summary>
public class LanguageTests
{
    [Theory]
    [InlineData("zh-Hant-TW", "zh_tw")]
    [InlineData("zh-TW", "zh_tw")]        // the script comes from the parent culture
    [InlineData("zh-Hans", "zh_cn")]
    [InlineData("zh-CN", "zh_cn")]
    [InlineData("en-GB", "en")]
    [InlineData("pt-BR", "pt")]
    public void The_device_language_tells_chinese_scripts_apart(string culture, string code)
    {
        // The culture is split into language and script before the code is chosen. For zh-TW the
        // script is Hant, which gives zh_tw; for en-GB the region is dropped, which gives en.
        var (language, script) = DeviceLocale(CultureInfo.GetCultureInfo(culture));
        Assert.Equal(code, LanguageCode(language, script));
    }

    [Fact]
    public void Chinese_without_a_script_stays_zh()
    {
        Assert.Equal("zh", LanguageCode("zh", ""));
        Assert.Equal("zh_tw", LanguageCode("zh", "Hant"));
        Assert.Equal("zh_cn", LanguageCode("zh", "Hans"));
    }

    [Theory]
    [InlineData("pt_pt", "Language_names/Portuguese")]
    [InlineData("zh_tw", "Language_names/Chinese (Traditional)")]
    [InlineData("pt", null)]
    [InlineData("EN", null)]
    [InlineData(null, null)]
    public void Language_names_need_an_exact_code(string code, string term)
    {
        var name = getLanguageNameFromCode(code);
        // An unknown code still yields a usable value whose term is null and whose text is empty.
        // Matching is case-sensitive, so EN finds nothing.
        Assert.Equal(term, name.mTerm);
        if (term == null) Assert.Equal("", name.ToString());
    }

    [Fact]
    public void Translations_fall_back_as_the_screens_expect()
    {
        LocalizationManager.CurrentLanguage = "en";
        using var log = new LogCapture();
        Assert.Equal("Please enter your password.", GetTranslation("SDKLocalization/Error_MissingPassword"));
        Assert.Equal("STRING_NOT_FOUND", GetTranslation("Nowhere/Term"));
        Assert.Contains("Missing String: Nowhere/Term", log.Warnings);
        Assert.Equal("", GetTranslation(""));
        // Unlike GetTranslation, which answers a missing term with a marker text and a warning,
        // this variant hands the term itself back.
        Assert.Equal("Nowhere/Term", GetTranslationIfAvailable("Nowhere/Term"));
        Assert.Equal("", GetTranslationIfAvailable(null));
    }

    [Fact]
    public void Formatted_translations_translate_their_parameters()
    {
        LocalizationManager.CurrentLanguage = "en";
        Assert.Equal("World Spanish", GetFormattedTranslation("Menu/World", "Language_names/Spanish"));
        Assert.Equal("World 3", GetFormattedTranslation("Menu/World", 3));
        // The explicit array passes one null parameter, which formats as nothing and leaves the
        // trailing space.
        Assert.Equal("World ", GetFormattedTranslation("Menu/World", new object[] { null }));

        using var log = new LogCapture();
        // The unclosed brace makes formatting fail, so the unformatted text comes back. Two errors
        // are logged, and only the first has its wording checked.
        Assert.Equal("Broken {1", GetFormattedTranslation("Broken {1", "x"));
        Assert.Equal(new[] { "failure formatting: Broken {1" }, log.Errors.Take(1));
        Assert.Equal(2, log.Errors.Count());
    }

    [Fact]
    public void Spanish_texts_are_used_when_the_language_is_spanish()
    {
        try
        {
            LocalizationManager.CurrentLanguage = "es";
            Assert.Equal("Mundo Inglés", GetFormattedTranslation("Menu/World", "Language_names/English"));
        }
        finally { LocalizationManager.CurrentLanguage = "en"; }
    }

    [Fact]
    public void A_hebrew_translation_reads_right_to_left_on_a_text_of_the_screens()
    {
        // On a machine without a system font the test returns here and counts as passed.
        if (!FontLibrary.HasSystemFont) return;
        try
        {
            LocalizationManager.CurrentLanguage = "he";
            string text = GetTranslation("Menu/Play");
            Assert.Equal("שחק", text);
            // Laid out as the screens' text components lay it out: the first letter read is the
            // rightmost one drawn.
            var layout = TextLayout.Build(text, TextSettings.Default);
            var drawn = string.Concat(layout.Glyphs.OrderByDescending(g => g.X).Select(g => char.ConvertFromUtf32(g.Codepoint)));
            Assert.Equal("שחק", drawn);
        }
        finally { LocalizationManager.CurrentLanguage = "en"; }
    }
}
