// StoreWriter: opens the on-disk store and saves generations of values, for the store tests.
//   StoreWriter <store.db> <prefix> <keys> <generations>   (generations 0: until killed)
// Every save sets "<prefix>.k0".."<prefix>.k<keys-1>" and "<prefix>.text" to the generation
// number, plus the shared key "shared" to "<prefix>:<generation>", then prints "saved <n>".
using Engine;
using Engine.Storage;

namespace StoreWriter;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 4 || !int.TryParse(args[2], out int keys) || !int.TryParse(args[3], out int generations))
        {
            Console.Error.WriteLine("usage: StoreWriter <store.db> <prefix> <keys> <generations>");
            return 2;
        }
        Log.ConsoleEnabled = false;
        Log.MessageLogged += (level, message) => { if (level == LogLevel.Error) Console.Error.WriteLine(message); };
        string prefix = args[1];
        using var store = SqliteKeyValueStore.Open(args[0]);
        int start = store.GetInt(prefix + ".k0");
        Console.WriteLine("opened " + start);
        for (int g = start + 1; generations == 0 || g <= start + generations; g++)
        {
            for (int k = 0; k < keys; k++) store.SetInt($"{prefix}.k{k}", g);
            store.SetString(prefix + ".text", "generation " + g);
            store.SetString("shared", prefix + ":" + g);
            store.Save();
            if (!store.Flush()) { Console.Error.WriteLine("save failed"); return 1; }
            Console.WriteLine("saved " + g);
        }
        return 0;
    }
}
