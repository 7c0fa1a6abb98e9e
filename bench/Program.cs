// Program: the bench command. The first argument names the benchmark; each prints its figures
// and targets and returns 0 when it met them.
//   dotnet run -c Release --project bench -- core
//   dotnet run -c Release --project bench -- report      every benchmark, one table of figures and goals
namespace Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        string name = args.Length > 0 ? args[0] : "";
        string[] rest = args.Length > 0 ? args[1..] : Array.Empty<string>();
        switch (name)
        {
            case "core": return CoreBench.Run(rest);
            case "animation": return AnimationBench.Run(rest);
            case "liveops": return LiveopsBench.Run(rest);
            case "inbox": return InboxBench.Run(rest);
            case "audio": return AudioBench.Run(rest);
            case "render": return RenderBench.Run(rest);
            case "text": TextLayoutBench.Run(rest); return 0;
            case "physics": PhysicsBench.Run(rest); return 0;
            case "drawing": DrawingBench.Run(rest); return 0;
            case "level": return LevelBench.Run(rest);
            case "store": return StoreBench.Run(rest);
            case "backend": return BackendBench.Run(rest);
            case "startup": return StartupBench.Run(rest);
            case "startup-child": return StartupBench.RunChild(rest);
            case "session": return SessionBench.Run(rest);
            case "editor": return EditorBench.Run(rest);
            case "screens": return ScreensBench.Run(rest);
            case "report": return Report.Run(rest);
            default:
                Console.Error.WriteLine(name == "" ? "usage: bench <benchmark> [options]" : $"unknown benchmark \"{name}\"");
                Console.Error.WriteLine("benchmarks: core, animation, liveops, inbox, audio, render, text, physics, drawing, level, store, backend, startup, session, editor, screens; report runs them all");
                return 2;
        }
    }
}
