// ScreenFocus: puts the keyboard focus on a screen's first field once the screen is fully
// shown. A field selected while its screen is still being switched on has not been enabled
// yet and would be selected without taking the keyboard, so the selection waits a frame.
using System.Collections;
using Engine;
using Engine.UI;

namespace Services;

public static class ScreenFocus
{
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
}
