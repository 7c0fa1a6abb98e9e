// ComponentTypes: finds component types by their short name ("Ball") or full name
// ("Game.Gameplay.Ball") among the loaded assemblies, for scene files.
namespace Engine.Scenes;

public static class ComponentTypes
{
    private static readonly Dictionary<string, Type> Cache = new(StringComparer.Ordinal);

    public static Type Find(string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var cached)) return cached;
            Type found = null;
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (asm.IsDynamic) continue;
                Type[] types;
                try { types = asm.GetTypes(); } catch (System.Reflection.ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
                foreach (var t in types)
                {
                    if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract) continue;
                    if (t.FullName == name) { found = t; break; }
                    if (t.Name == name)
                    {
                        if (found != null && found != t) { Log.Error($"Component name \"{name}\" is ambiguous ({found.FullName}, {t.FullName}); use the full name."); return null; }
                        found = t;
                    }
                }
                if (found?.FullName == name) break;
            }
            if (found != null) Cache[name] = found;
            return found;
        }
    }
}
