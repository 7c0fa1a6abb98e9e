// EngineObjects: "does it still exist" for references that may be destroyed engine objects.
using Engine;

namespace Velomar.Audio;

internal static class EngineObjects
{
    /// False for null and for destroyed engine objects (which compare equal to null).
    public static bool Exists(object o) => o is EngineObject e ? e : o != null;
}
