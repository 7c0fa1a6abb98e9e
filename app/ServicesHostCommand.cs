// ServicesHostCommand (boneroll --services-host): runs the local backend alone, on loopback,
// until Ctrl+C, with the keys of the services settings and its state in the data folder.
// Prints its base URL (for `--services URL` of another game instance) and where the outbox
// with the e-mailed codes and links is.
//   boneroll --services-host [--port N] [--data-dir DIR]
using System.Globalization;
using Engine;
using LocalBackend;

namespace App;

public static class ServicesHostCommand
{
    public static int Run(string[] args)
    {
        int port = 0;
        string dataDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            string next = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--port" when int.TryParse(next, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p <= 65535:
                    port = p; i++; break;
                case "--data-dir" when !string.IsNullOrWhiteSpace(next):
                    dataDir = next; i++; break;
                default:
                    Console.Error.WriteLine($"--services-host: unexpected argument \"{args[i]}\"");
                    Console.Error.WriteLine("usage: boneroll --services-host [--port N] [--data-dir DIR]");
                    return Program.EXIT_USAGE;
            }
        }

        LocalBackendOptions options;
        try
        {
            options = LocalBackendOptions.FromSettings(Application.ContentPath, Path.GetFullPath(dataDir ?? Application.DefaultDataFolder()));
            options.Port = port;
        }
        catch (Exception e) when (e is IOException or FormatException or System.Text.Json.JsonException)
        {
            Console.Error.WriteLine("--services-host: the services settings could not be read: " + e.Message);
            return Program.EXIT_FAILURE;
        }

        LocalBackendHost host;
        try { host = LocalBackendHost.StartAsync(options).GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            Console.Error.WriteLine("--services-host: the local backend did not start: " + e.Message);
            return Program.EXIT_FAILURE;
        }

        Console.WriteLine("local backend listening on " + host.BaseUrl);
        Console.WriteLine("outbox (e-mailed codes and links): " + host.OutboxPath);
        Console.WriteLine("press Ctrl+C to stop");
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, context => { context.Cancel = true; stop.Set(); });
        stop.Wait();
        host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Console.WriteLine("local backend stopped");
        return Program.EXIT_OK;
    }
}
