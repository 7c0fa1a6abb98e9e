// ComponentTypes: finds component types by their short name ("Ball") or full name
// ("Game.Gameplay.Ball") among the loaded assemblies, for scene files.
// Listing an assembly's types loads every one of them, which costs tens of milliseconds the
// first time: each assembly is listed once (the shared frameworks' are skipped, they hold no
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

    // The shared frameworks' folder (".../shared", the runtime's and ASP.NET Core's assemblies);
    // null when the app carries its runtime in its own folder, where every assembly is listed.
    private static readonly string SharedFrameworks = FindSharedFrameworks();

    private static string FindSharedFrameworks()
    {
        var runtime = new DirectoryInfo(RuntimeEnvironment.GetRuntimeDirectory());
        string app = Path.TrimEndingDirectorySeparator(Path.GetFullPath(AppContext.BaseDirectory));
        if (Path.TrimEndingDirectorySeparator(runtime.FullName) == app) return null;
        var shared = runtime.Parent?.Parent ?? runtime;
        return Path.TrimEndingDirectorySeparator(shared.FullName) + Path.DirectorySeparatorChar;
    }

    private static void ListNewAssemblies()
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic || !Listed.Add(asm) || InSharedFrameworks(asm)) continue;
            Type[] types;
            try { types = asm.GetTypes(); } catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
                if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract) Known.Add(t);
        }
    }

    private static bool InSharedFrameworks(Assembly asm)
    {
        string location = asm.Location;
        return SharedFrameworks != null && location.Length > 0 && Path.GetFullPath(location).StartsWith(SharedFrameworks, StringComparison.Ordinal);
    }
}
