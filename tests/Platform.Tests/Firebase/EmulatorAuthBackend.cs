// EmulatorAuthBackend: the Authentication emulator of firebase-tools (tools/firebase-emulator,
// installed by `npm ci` there), started once per test class on free ports with a scratch HOME,
// and stopped (with its child processes) at the end. Its custom tokens are unsigned (it checks no
// signature) and its sign-in codes are read from its own listing endpoint.
using TestServers;
using Xunit;
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;

namespace Platform.Tests.Firebase;

public sealed class EmulatorAuthBackend : IAuthBackend, IDisposable
{
    private static readonly HttpClient s_http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private readonly Process _process;
    private readonly string _scratch;
    private readonly StringBuilder _output = new();

    public string BaseUrl { get; }
    public string SkipReason { get; }
    public string ApiKey => "emulator-api-key";
    public string ProjectId => "demo-velomar-accounts";

    public EmulatorAuthBackend()
    {
        string root = RepoRoot();
        string cli = root == null ? null : Path.Combine(root, "tools", "firebase-emulator", "node_modules", "firebase-tools", "lib", "bin", "firebase.js");
        if (cli == null || !File.Exists(cli)) { SkipReason = "firebase-tools is not installed (run `npm ci` in tools/firebase-emulator)"; return; }
        string node = FindOnPath("node");
        if (node == null) { SkipReason = "node is not installed"; return; }

        _scratch = Path.Combine(Path.GetTempPath(), "boneroll-emulator-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_scratch);
        int auth = RecordingServer.FreePort(), hub = RecordingServer.FreePort(), logging = RecordingServer.FreePort();
        var config = new JsonObject
        {
            ["emulators"] = new JsonObject
            {
                ["auth"] = new JsonObject { ["host"] = "127.0.0.1", ["port"] = auth },
                ["hub"] = new JsonObject { ["host"] = "127.0.0.1", ["port"] = hub },
                ["logging"] = new JsonObject { ["host"] = "127.0.0.1", ["port"] = logging },
                ["ui"] = new JsonObject { ["enabled"] = false },
            },
        };
        File.WriteAllText(Path.Combine(_scratch, "firebase.json"), config.ToJsonString());
        var psi = new ProcessStartInfo(node) { WorkingDirectory = _scratch, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(cli);
        foreach (var a in new[] { "emulators:start", "--only", "auth", "--project", ProjectId }) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = _scratch;
        psi.Environment["npm_config_offline"] = "true";
        psi.Environment["NO_UPDATE_NOTIFIER"] = "1";
        _process = Process.Start(psi)!;
        _process.OutputDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();

        string url = $"http://127.0.0.1:{auth}";
        var until = DateTime.UtcNow.AddSeconds(90);
        while (DateTime.UtcNow < until && !_process.HasExited)
        {
            try
            {
                using var r = s_http.GetAsync(url + "/emulator/v1/projects/" + ProjectId + "/config").Result;
                if (r.IsSuccessStatusCode) { BaseUrl = url; return; }
            }
            catch (Exception) { }
            Thread.Sleep(250);
        }
        lock (_output) SkipReason = "the auth emulator did not start: " + _output.ToString().Trim();
        Stop();
    }

    public string MakeCustomToken(string uid)
    {
        static string B64(string json) => Convert.ToBase64String(Encoding.UTF8.GetBytes(json)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var claims = new JsonObject
        {
            ["aud"] = "https://identitytoolkit.googleapis.com/google.identity.identitytoolkit.v1.IdentityToolkit",
            ["iss"] = "test@example.com", ["sub"] = "test@example.com", ["uid"] = uid, ["iat"] = now, ["exp"] = now + 3600,
        };
        return B64("{\"alg\":\"none\",\"typ\":\"JWT\"}") + "." + B64(claims.ToJsonString()) + ".";
    }

    public string LatestSignInCode(string email)
    {
        var listing = s_http.GetFromJsonAsync<JsonObject>($"{BaseUrl}/emulator/v1/projects/{ProjectId}/oobCodes").Result;
        return (listing?["oobCodes"] as JsonArray)?
            .Where(c => (string)c?["email"] == email.ToLowerInvariant() && (string)c?["requestType"] == "EMAIL_SIGNIN")
            .Select(c => (string)c!["oobCode"]).LastOrDefault();
    }

    private void Stop()
    {
        try { if (_process is { HasExited: false }) { _process.Kill(entireProcessTree: true); _process.WaitForExit(10_000); } }
        catch (Exception) { }
        _process?.Dispose();
        try { if (_scratch != null) Directory.Delete(_scratch, true); } catch (Exception) { }
    }

    public void Dispose() => Stop();

    internal static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "BoneRoll.slnx"))) return dir.FullName;
        return null;
    }

    private static string FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
