// LocalizedString: a reference to a localisation term, translated when it is read. A reference
// without a term reads as the empty string.
namespace Engine.Localization;

public readonly struct LocalizedString : IEquatable<LocalizedString>
{
    public string mTerm { get; }

    public LocalizedString(string term) { mTerm = term; }

    public bool HasTerm => !string.IsNullOrEmpty(mTerm);

    /// The translation in the current language, the term itself when it has none, or "".
    public string ToString(bool fixForRightToLeft) => HasTerm ? LocalizationManager.Get(mTerm, fixForRightToLeft) : "";

    public override string ToString() => ToString(false);

    public static implicit operator string(LocalizedString s) => s.ToString();

    public bool Equals(LocalizedString other) => string.Equals(mTerm, other.mTerm, StringComparison.Ordinal);
    public override bool Equals(object obj) => obj is LocalizedString s && Equals(s);
    public override int GetHashCode() => mTerm?.GetHashCode(StringComparison.Ordinal) ?? 0;
}
