// CodeWarmup: compiles code on a background thread, so that the first frame that runs it (a
// level opening for the first time) does not pay for compiling it: the engine's own code and
// the physics library it drives, then the assemblies the caller names; then it steps a
// throwaway physics world (PhysicsWarmup) and sorts a few draw items, whose generic code no
// compiling by method reaches. First of all it lists the component types that scene files
// name, which loads every type of those assemblies.
// Only a head start: whatever is not compiled yet when it is needed compiles then, as always.
using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.Scenes;

namespace Engine;

public static class CodeWarmup
{
    private static int _started;

    /// Starts, once per process, at the lowest thread priority.
    public static void Start(params Assembly[] assemblies)
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        var all = new[] { typeof(CodeWarmup).Assembly, typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly }.Concat(assemblies).Distinct().ToArray();
        var thread = new Thread(() => Run(all)) { IsBackground = true, Priority = ThreadPriority.Lowest, Name = "Code warm-up" };
        thread.Start();
    }

    private const BindingFlags ALL = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static void Run(Assembly[] assemblies)
    {
        var time = Stopwatch.StartNew();
        ComponentTypes.Preload();
        int methods = 0;
        foreach (var assembly in assemblies) methods += Compile(assembly);
        try { Physics.PhysicsWarmup.Run(); Rendering.WorldRenderer.WarmUpSorting(); }
        catch (Exception e) { Log.Warning($"Warm-up failed: {e.Message}"); }
        Log.Info($"Code warm-up: {methods} methods of {assemblies.Length} assemblies in {time.ElapsedMilliseconds} ms.");
    }

    // Parts of the engine and of the physics library that no scene opening runs: compiling them
    // ahead would only cost memory (each compiled method stays for the whole run).
    private static readonly string[] OffPath =
    {
        "Engine.Firebase", "Engine.Net", "Engine.Storage", "Engine.Plugins", "Engine.Localization",
        "nkast.Aether.Physics2D.Dynamics.Joints", "nkast.Aether.Physics2D.Common.Decomposition", "nkast.Aether.Physics2D.Common.PolygonManipulation",
        "nkast.Aether.Physics2D.Common.PhysicsLogic", "nkast.Aether.Physics2D.Common.TextureTools", "nkast.Aether.Physics2D.Controllers",
    };

    private static bool OffTheScenePath(Type type)
    {
        string ns = type.Namespace ?? "";
        foreach (var off in OffPath)
            if (ns == off || (ns.StartsWith(off, StringComparison.Ordinal) && ns[off.Length] == '.')) return true;
        return false;
    }

    private static int Compile(Assembly assembly)
    {
        int count = 0;
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray(); }
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters || OffTheScenePath(type)) continue;
            foreach (var method in type.GetMethods(ALL).Cast<MethodBase>().Concat(type.GetConstructors(ALL)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) continue;
                try { RuntimeHelpers.PrepareMethod(method.MethodHandle); count++; }
                catch (Exception) { }   // a method the runtime cannot prepare ahead compiles when called
            }
        }
        return count;
    }
}
