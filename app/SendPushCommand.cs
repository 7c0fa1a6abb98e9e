// SendPushCommand: boneroll --services-host --send-push TEXT [--link URL] [--token T]
// [--data-dir DIR] sends a test push message through the local services running on the data
// folder (the game's embedded ones, or a `--services-host` of its own): to every game that
// registered there, or to the one token given. It finds the running services and their send
// key in the data folder.
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using LocalBackend;

namespace App;

/// <summary>
/// Posts one JSON message to the backend that PushSender finds through the data folder, and turns
/// the outcome into an exit code. Arguments and the link are checked before the folder is read or
/// anything is sent, so bad usage returns EXIT_USAGE without network traffic. Finding no backend, a
/// refusal by it and a failed exchange each return EXIT_FAILURE with a message of their own.
/// </summary>
public static class SendPushCommand
{
    public const string OPTION = "--send-push";
    private const string USAGE = "usage: boneroll --services-host --send-push TEXT [--link URL] [--token T] [--data-dir DIR]";

    public static int Run(string[] args)
    {
        string text = null, link = null, token = null, dataDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Null at the last argument, which makes the guards below fail, so an option without
            // its value ends in the usage error. The value is taken as it stands, even if it looks
            // like an option, and a repeated option keeps its last value.
            string next = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case OPTION when next != null: text = next; i++; break;
                case "--link" when next != null: link = next; i++; break;
                case "--token" when next != null: token = next; i++; break;
                case "--data-dir" when !string.IsNullOrWhiteSpace(next): dataDir = next; i++; break;
                default:
                    Console.Error.WriteLine($"{OPTION}: unexpected argument \"{args[i]}\"");
                    Console.Error.WriteLine(USAGE);
                    return Program.EXIT_USAGE;
            }
        }
        if (string.IsNullOrEmpty(text)) { Console.Error.WriteLine(USAGE); return Program.EXIT_USAGE; }
        // Uses the same test as links on the game's command line, so a link that would be dropped
        // there is refused here.
        if (link != null && !LaunchLink.IsAccepted(link))
        {
            Console.Error.WriteLine($"{OPTION}: \"{link}\" is not a link the game opens ({LaunchLink.SCHEME}://..., https or http).");
            return Program.EXIT_USAGE;
        }

        // Must resolve to the folder the running services use, since their address and key are
        // read from it. Without --data-dir that is the game's default folder.
        string folder = Path.GetFullPath(dataDir ?? Application.DefaultDataFolder());
        var sender = PushSender.Read(folder);
        if (sender == null)
        {
            Console.Error.WriteLine($"{OPTION}: no local services are running on the data folder \"{folder}\" (start the game, or boneroll --services-host).");
            return Program.EXIT_FAILURE;
        }
        var message = new JsonObject { ["body"] = text };
        // The optional fields are left out rather than sent as null when their option was not
        // given.
        if (link != null) message["deep_link"] = link;
        if (token != null) message["token"] = token;
        try
        {
            // The timeout bounds the wait for a backend that accepts the connection but stays
            // silent. It surfaces as TaskCanceledException, which the catch below reports.
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            using var request = new HttpRequestMessage(HttpMethod.Post, sender.Url + "/push/send")
            {
                Content = new StringContent(message.ToJsonString(), Encoding.UTF8, "application/json"),
            };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", sender.Key);
            using var response = http.Send(request);
            // GetAwaiter().GetResult() rethrows the original exception instead of an
            // AggregateException, so the filter below can match its type.
            string answer = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
            if (!response.IsSuccessStatusCode)
            {
                // The body is printed with the status code, so whatever reason the backend gave
                // reaches the console.
                Console.Error.WriteLine($"{OPTION}: the services refused the message (HTTP {(int)response.StatusCode}): {answer}");
                return Program.EXIT_FAILURE;
            }
            // A reply that is not JSON throws JsonException and is reported by the catch. A
            // missing id or recipients field only leaves a gap in the printed line.
            var json = JsonNode.Parse(answer);
            Console.Out.WriteLine($"Sent push message {json?["id"]} to {json?["recipients"]} game(s) through {sender.Url}.");
            return Program.EXIT_OK;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException)
        {
            Console.Error.WriteLine($"{OPTION}: the services at {sender.Url} did not answer: {e.Message}");
            return Program.EXIT_FAILURE;
        }
    }
}
