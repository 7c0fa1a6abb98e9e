// Every localised menu and level text of content/localization, put on the label that shows it
// (upper-cased, as the screens write their labels), fits that label's rectangle once the label
// has fitted its font: no text runs past its button in any language.
using System.Text.Json;
using Engine;
using Engine.UI;
using Game.Flow;
using Game.Tests.Flow;
using Xunit;

namespace Game.Tests.Look;

/// <summary>
/// Opens each scene of the table once and tries the texts of all language files on its labels in
/// turn. Languages supplies the texts, LabelOf finds the Text, and the label's own UILabelFit
/// decides whether the text overflows. A missing object, label or fitter stops the test at once,
/// while overflows are collected and reported together.
/// </summary>
public class LocalisedLabelTests
{
    // Localisation key -> the object whose label shows it, per scene.
    private static readonly (string Scene, string Key, string Object)[] Labels =
    {
        ("MainMenu", "Menu/Play", "PlayButton"),
        ("MainMenu", "Menu/Settings", "SettingsTitle"),
        ("MainMenu", "Menu/Music", "MusicLabel"),
        ("MainMenu", "Menu/Sound", "SoundLabel"),
        ("MainMenu", "Menu/Credits", "CreditsButton"),
        ("MainMenu", "Menu/Privacy", "PrivacyButton"),
        ("MainMenu", "Menu/Terms", "TermsButton"),
        ("MainMenu", "Menu/Support", "SupportButton"),
        ("MainMenu", "Menu/SignOut", "SignOutButton"),
        ("MainMenu", "Menu/ResetData", "ResetButton"),
        ("LevelSelectionMenu", "Menu/Back", "BackButton"),
        ("LevelSelectionMenu", "Menu/World", "WorldText"),
        ("L1_02", "Level/Pause", "PausedTitle"),
        ("L1_02", "Level/Resume", "ResumeButton"),
        ("L1_02", "Level/Retry", "RetryButton"),
        ("L1_02", "Level/Next", "NextButton"),
        ("L1_02", "Level/Completed", "CompletedTitle"),
    };

    /// <summary>
    /// Flattens each file's two levels into one key, so entry "Play" in group "Menu" becomes
    /// "Menu/Play", the form used in the table. Values that are not strings, and top-level values
    /// that are not objects, are skipped. Sorting the files keeps the order of reported faults
    /// stable.
    /// </summary>
    private static IEnumerable<(string Language, Dictionary<string, string> Texts)> Languages()
    {
        foreach (var file in Directory.GetFiles(Path.Combine(Application.ContentPath, "localization"), "*.json").OrderBy(f => f))
        {
            // The document may be disposed on each round because GetString gives strings that do
            // not depend on it.
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var texts = new Dictionary<string, string>();
            foreach (var group in doc.RootElement.EnumerateObject())
                if (group.Value.ValueKind == JsonValueKind.Object)
                    foreach (var entry in group.Value.EnumerateObject())
                        if (entry.Value.ValueKind == JsonValueKind.String) texts[group.Name + "/" + entry.Name] = entry.Value.GetString();
            yield return (Path.GetFileNameWithoutExtension(file), texts);
        }
    }

    /// <summary>
    /// Returns the Text on the named object itself or, failing that, on its first direct child that
    /// has one; deeper descendants are not searched.
    /// </summary>
    private static Text LabelOf(string name)
    {
        // Inactive objects are included, since labels such as PausedTitle belong to popups that
        // are closed when the scene opens.
        var o = EngineObject.FindObjectsOfType<UIRect>(true).Select(r => r.SceneObject).FirstOrDefault(s => s.Name == name);
        Assert.True(o != null, $"no object {name}");
        var text = o.GetComponent<Text>() ?? o.Transform.GetChildren().Select(c => c.SceneObject.GetComponent<Text>()).FirstOrDefault(t => t != null);
        Assert.True(text != null, $"{name} has no label");
        return text;
    }

    [Fact]
    public void Every_localised_label_fits_its_button_in_every_language()
    {
        // Turned into a list so that the files are read and parsed once, not again for each label.
        var languages = Languages().ToList();
        Assert.True(languages.Count >= 2, "the localisation folder has too few languages");
        var faults = new List<string>();
        foreach (var scene in Labels.Select(l => l.Scene).Distinct())
        {
            using var f = new FlowHost();
            f.Open(scene);
            foreach (var (_, key, name) in Labels.Where(l => l.Scene == scene))
            {
                var text = LabelOf(name);
                var fit = text.GetComponent<UILabelFit>();
                // The overflow is read from this component, so a label without it cannot be judged
                // and fails.
                Assert.True(fit != null, $"{name}: its label does not fit its text");
                foreach (var (language, texts) in languages)
                {
                    // A language that lacks the key is passed over; this test judges width, not
                    // completeness.
                    if (!texts.TryGetValue(key, out var value)) continue;
                    // The same label is reused for each language, so the order matters: set the
                    // text, refit, and only then read IsOverflowing.
                    text.text = value.ToUpperInvariant();
                    fit.Fit();
                    if (fit.IsOverflowing)
                        faults.Add($"{language} {key} \"{value}\" runs past {name} ({text.PreferredWidth:0} wide at {text.FontSize:0} in {text.Rect.LocalRect.Width:0})");
                }
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
