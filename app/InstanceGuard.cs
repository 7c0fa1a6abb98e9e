// InstanceGuard: one game per data folder, since two would overwrite each other's progress.
// The first launch owns the folder for its run; a later launch hands its link to it and
// exits, or, without a link, exits and says why. See Engine.InstanceChannel for the lock and
// the socket.
using Engine;
using Engine.Net;

namespace App;

public static class InstanceGuard
{
    /// How long a later launch waits for an owner that has just started to listen.
    public static readonly TimeSpan HandOverWait = TimeSpan.FromSeconds(5);
    // What a later launch without a link sends: the owner logs that it turned one away.
    private const string PLAIN_LAUNCH = "";

    /// Claims the data folder for this run. True: go on, keeping `channel` (null when the
    /// folder could not be locked) until the end, and log `warning` when there is one (the log
    /// file is not open yet). False: this launch ends with `exitCode`.
    public static bool Claim(string dataFolder, string url, out InstanceChannel channel, out string warning, out int exitCode)
    {
        exitCode = Program.EXIT_OK;
        warning = null;
        var claim = InstanceChannel.TryClaim(dataFolder, out channel, out string problem);
        if (claim == InstanceChannel.Claim.Owner)
        {
            channel.MessageReceived += OnLaterLaunch;
            if (problem != null) warning = $"Links from later launches cannot reach this game: {problem}.";
            return true;
        }
        if (claim == InstanceChannel.Claim.Unavailable)
        {
            warning = $"Could not make sure that no other copy of the game uses the data folder: {problem}.";
            return true;
        }

        var result = InstanceChannel.Send(dataFolder, url ?? PLAIN_LAUNCH, HandOverWait, out problem);
        if (url != null && result == InstanceChannel.SendResult.Delivered)
        {
            Console.Out.WriteLine("boneroll: the game is already running on this data folder; the link was handed to it.");
            return false;
        }
        exitCode = Program.EXIT_FAILURE;
        Console.Error.WriteLine($"boneroll: the game is already running on the data folder \"{dataFolder}\".");
        Console.Error.WriteLine("Only one copy can use a data folder at a time: two would overwrite each other's progress.");
        if (url != null) Console.Error.WriteLine($"The link could not be handed to it ({problem}).");
        else Console.Error.WriteLine("Switch to the running game, or start this one with its own folder (--data-dir DIR).");
        return false;
    }

    // On a background thread of the channel. The running game comes to the front, so that a
    // player who launched it again from the desktop sees where it is.
    private static void OnLaterLaunch(string line)
    {
        MainThreadQueue.Current?.Post(() => GameLoop.Current?.GetService<DesktopHost>()?.BringToFront());
        if (line == PLAIN_LAUNCH) Log.Info("A later launch on this data folder was turned away: the game is already running here.");
        else if (LaunchLink.IsAccepted(line)) DeepLinks.Post(line);
        else Log.Warning($"Dropped a link from a later launch: \"{UrlForLog.Mask(line)}\" is not a link this game opens.");
    }
}
