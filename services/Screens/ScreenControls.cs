// ScreenControls: small control chores the sign-in screens share: putting the keyboard focus
// on a screen's first field, switching a button with or without its transition effect, and
// the eye toggle of a password field.
using System.Collections;
using Engine;
using Engine.UI;

namespace Services;

public static class ScreenControls
{
    /// Focuses the field once the screen is fully shown: a field selected while its screen is
    /// still being switched on has not been enabled yet and would not take the keyboard.
    public static void SelectNextFrame(Behaviour screen, Selectable field)
    {
        if (field == null || !screen.IsActiveAndEnabled) return;
        screen.StartCoroutine(Select(field));
    }

    private static IEnumerator Select(Selectable field)
    {
        yield return null;
        if (field.IsActiveAndEnabled) field.Select();
    }

    /// Makes a button interactable or not; without `animate` its transition effect is off for
    /// the change, so a screen that is just being shown does not animate its buttons.
    public static void SetInteractable(Button button, bool interactable, bool animate)
    {
        if (button == null) return;
        var transition = button.transition;
        if (!animate) button.transition = Selectable.Transition.None;
        button.Interactable = interactable;
        button.transition = transition;
        button.UpdateTint();
    }

    /// The eye toggle: a visible password is hidden (the closed eye shows), a hidden one shown.
    public static void TogglePassword(InputField password, SceneObject eyeClose, SceneObject eyeOpen)
    {
        if (password == null) return;
        bool visible = password.contentType != InputField.ContentType.Password;
        eyeClose?.SetActive(visible);
        eyeOpen?.SetActive(!visible);
        password.contentType = visible ? InputField.ContentType.Password : InputField.ContentType.Standard;
    }
}
