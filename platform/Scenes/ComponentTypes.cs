// ComponentTypes: finds component types by their short name ("Ball") or full name
// ("Game.Gameplay.Ball") among the loaded assemblies, for scene files.
// Listing an assembly's types loads every one of them, which costs tens of milliseconds the
// first time: each assembly is listed once (the runtime's own are skipped, they hold no
// components), and Preload does that ahead of the first scene file, off the frame loop.
using System.Reflection;
using System.Runtime.InteropServices;

namespace Engine.Scenes;

public static class ComponentTypes
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> Cache = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Listed = new();
    // The concrete component types of the listed assemblies, in the order the assemblies loaded.
    private static readonly List<Type> Known = new();

    public static Type Find(string name)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(name, out var cached)) return cached;
            ListNewAssemblies();
            Type found = null;
            foreach (var t in Known)
            {
                if (t.FullName == name) { found = t; break; }
                if (t.Name != name) continue;
                if (found != null && found != t) { Log.Error($"Component name \"{name}\" is ambiguous ({found.FullName}, {t.FullName}); use the full name."); return null; }
                found = t;
            }
            if (found != null) Cache[name] = found;
            return found;
        }
    }

    /// Lists the component types of the assemblies loaded so far (any thread).
    public static void Preload()
    {
        lock (Gate) ListNewAssemblies();
    }

    private static readonly string RuntimeFolder = Path.GetFullPath(RuntimeEnvironment.GetRuntimeDirectory());

    private static void ListNewAssemblies()
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic || !Listed.Add(asm) || IsRuntimeAssembly(asm)) continue;
            Type[] types;
            try { types = asm.GetTypes(); } catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
                if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract) Known.Add(t);
        }
    }

    private static bool IsRuntimeAssembly(Assembly asm)
    {
        string location = asm.Location;
        return location.Length > 0 && Path.GetFullPath(location).StartsWith(RuntimeFolder, StringComparison.Ordinal);
    }
}
