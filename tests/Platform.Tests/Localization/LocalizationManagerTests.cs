using Engine;
using Engine.Localization;
using TestSupport;
using Xunit;

namespace Platform.Tests.Localization;

public class LocalizationManagerTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly string _previousFolder = LocalizationManager.Folder;
    private readonly string _previousLanguage = LocalizationManager.CurrentLanguage;

    public LocalizationManagerTests()
    {
        File.WriteAllText(_folder.File("en.json"), """
            { "SDKLocalization": { "Error_WrongPassword": "Wrong code.", "Error_MissingEmail": "Enter your e-mail." },
              "Menu/Play": "Play", "Menu/Count": "Level 12" }
            """);
        File.WriteAllText(_folder.File("es.json"), """{ "SDKLocalization/Error_WrongPassword": "Código incorrecto.", "Menu/Play": "Jugar" }""");
        File.WriteAllText(_folder.File("he.json"), """{ "Menu/Play": "שחק", "Menu/Count": "שלב 12" }""");
        File.WriteAllText(_folder.File("broken.json"), "{ not json");
        LocalizationManager.Folder = _folder.Path;
        LocalizationManager.Reload();
    }

    public void Dispose()
    {
        LocalizationManager.Folder = _previousFolder;
        LocalizationManager.CurrentLanguage = _previousLanguage;
        LocalizationManager.Reload();
        _folder.Dispose();
    }

    [Fact]
    public void Terms_come_from_the_current_language_then_the_fallback()
    {
        using var log = new LogCapture();
        LocalizationManager.CurrentLanguage = "es";
        Assert.Equal("Código incorrecto.", LocalizationManager.Get("SDKLocalization/Error_WrongPassword"));
        Assert.Equal("Enter your e-mail.", LocalizationManager.Get("SDKLocalization/Error_MissingEmail"));
        Assert.Equal("Enter your e-mail.", LocalizationManager.Get("SDKLocalization/Error_MissingEmail"));
        Assert.False(LocalizationManager.TryGetTranslation("No/Such", out _));
        Assert.Equal("No/Such", LocalizationManager.Get("No/Such"));
        Assert.False(LocalizationManager.TryGetTranslation("", out _));

        // Each missing term is logged and listed once.
        Assert.Equal(new[] { ("es", "SDKLocalization/Error_MissingEmail"), ("es", "No/Such") }, LocalizationManager.MissingTerms);
        Assert.Equal(1, log.Count("SDKLocalization/Error_MissingEmail"));

        Assert.Equal(new[] { "Menu/Count", "SDKLocalization/Error_MissingEmail" }, LocalizationManager.ListMissingTerms("es"));
        Assert.Contains("es", LocalizationManager.AvailableLanguages());
    }

    [Fact]
    public void Right_to_left_languages_are_fixed_for_display_with_numbers_in_order()
    {
        int changes = 0;
        Action onChange = () => changes++;
        LocalizationManager.LanguageChanged += onChange;
        try
        {
            LocalizationManager.CurrentLanguage = "he";
            LocalizationManager.CurrentLanguage = "he";
            Assert.Equal(1, changes);
        }
        finally { LocalizationManager.LanguageChanged -= onChange; }

        Assert.True(LocalizationManager.IsCurrentRightToLeft);
        Assert.True(LocalizationManager.IsRightToLeft("ar_EG"));
        Assert.False(LocalizationManager.IsRightToLeft("es"));
        Assert.Equal("שחק", LocalizationManager.Get("Menu/Play"));
        Assert.Equal("קחש", LocalizationManager.Get("Menu/Play", fixForRightToLeft: true));
        Assert.Equal("12 בלש", LocalizationManager.Get("Menu/Count", fixForRightToLeft: true));
        // A fallback text in a left-to-right language is left as it is.
        Assert.Equal("Wrong code.", LocalizationManager.Get("SDKLocalization/Error_WrongPassword", fixForRightToLeft: true));
    }

    [Fact]
    public void Localized_text_follows_the_language_and_its_direction()
    {
        using var host = new HeadlessHost();
        LocalizationManager.CurrentLanguage = "en";
        var o = new SceneObject("Label");
        var text = o.AddComponent<Engine.UI.Text>(t => t.Alignment = Engine.UI.TextAlign.Left);
        var loc = o.AddComponent<LocalizedText>(l => l.Term = "Menu/Play");
        Assert.Equal("Play", text.text);
        LocalizationManager.CurrentLanguage = "he";
        Assert.Equal("שחק", text.text);
        Assert.True(text.RightToLeft);
        Assert.Equal(Engine.UI.TextAlign.Right, text.Alignment);
        Assert.Equal("קחש", text.Layout.VisibleText);
        LocalizationManager.CurrentLanguage = "es";
        Assert.Equal(("Jugar", false, Engine.UI.TextAlign.Left), (text.text, text.RightToLeft, text.Alignment));
        EngineObject.Destroy(o);
        host.Step();
        LocalizationManager.CurrentLanguage = "en";          // the destroyed component no longer listens
    }

    [Fact]
    public void A_broken_or_absent_file_falls_back_with_a_warning()
    {
        using var log = new LogCapture();
        LocalizationManager.CurrentLanguage = "broken";
        Assert.Equal("Play", LocalizationManager.Get("Menu/Play"));
        Assert.Contains(log.Warnings, w => w.Contains("broken.json"));
        LocalizationManager.CurrentLanguage = "../en";
        Assert.Equal("Play", LocalizationManager.Get("Menu/Play"));
        Assert.Contains(("../en", "Menu/Play"), LocalizationManager.MissingTerms);
    }

    [Fact]
    public void Shipped_languages_have_every_sign_in_error_term()
    {
        LocalizationManager.Folder = Path.Combine(AppContext.BaseDirectory, "content", "localization");
        string[] terms =
        {
            "SDKLocalization/Error_EmailAlreadyInUse", "SDKLocalization/Error_WrongPassword", "SDKLocalization/Error_InvalidEmail",
            "SDKLocalization/Error_UserNotFound", "SDKLocalization/Error_MissingPassword", "SDKLocalization/Error_MissingEmail",
            "SDKLocalization/Error_NetworkRequestFailed", "SDKLocalization/Error_TooManyRequests", "SDKLocalization/Error_UserDisabled",
        };
        var languages = LocalizationManager.AvailableLanguages();
        Assert.Superset(new HashSet<string> { "ar", "en", "es", "he" }, languages.ToHashSet());
        foreach (var lang in languages)
        {
            foreach (var t in terms) Assert.True(LocalizationManager.HasTerm(lang, t), $"{lang}: {t}");
            Assert.Empty(LocalizationManager.ListMissingTerms(lang));
        }
    }
}
