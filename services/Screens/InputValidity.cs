// InputValidity: the three states of an input field's live check. A field shows its tick when
// valid, its cross when invalid, and neither while unset (whenever its screen is shown or
// hidden).
using System.Text.RegularExpressions;
using Engine;

namespace Services;

public enum InputValidity { Unset, Valid, Invalid }

public static class InputValidityMarks
{
    /// Case-sensitive: an upper-case letter makes an address invalid for the live check (the
    /// check at submission parses the address instead).
    public static readonly Regex EmailPattern = new(
        @"\A(?:[a-z0-9!#$%&'*+/=?^_`{|}~-]+(?:\.[a-z0-9!#$%&'*+/=?^_`{|}~-]+)*@(?:[a-z0-9](?:[a-z0-9-]*[a-z0-9])?\.)+[a-z0-9](?:[a-z0-9-]*[a-z0-9])?)\Z",
        RegexOptions.CultureInvariant);

    public static InputValidity OfEmail(string text)
        => !string.IsNullOrEmpty(text) && EmailPattern.IsMatch(text) ? InputValidity.Valid : InputValidity.Invalid;

    public static InputValidity Of(bool valid) => valid ? InputValidity.Valid : InputValidity.Invalid;

    /// Shows the tick for valid, the cross for invalid, neither for unset.
    public static void Show(InputValidity validity, SceneObject tick, SceneObject cross)
    {
        tick?.SetActive(validity == InputValidity.Valid);
        cross?.SetActive(validity == InputValidity.Invalid);
    }
}
