using System.Text;
using Engine;
using Engine.Net;
using TestServers;
using TestSupport;
using Xunit;

namespace Platform.Tests.Net;

public class HttpRequestTests
{
    private static bool Wait(HttpRequest request, int seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!request.IsDone && DateTime.UtcNow < until) Thread.Sleep(5);
        return request.IsDone;
    }

    [Fact]
    public void Text_bytes_and_http_errors()
    {
        using var server = new LoopbackHttpServer();
        server.SetText("a.json", "{\"x\":\"é\"}");
        server.SetText("err", "boom", status: 503);

        var ok = HttpRequest.Get(server.BaseUrl + "a.json?version=2", 5);
        Assert.True(ok.KeepWaiting || ok.IsDone);
        Assert.True(Wait(ok));
        Assert.Null(ok.Error);
        Assert.Equal(200, ok.ResponseCode);
        Assert.Equal("{\"x\":\"é\"}", ok.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("{\"x\":\"é\"}"), ok.Bytes);
        Assert.False(ok.KeepWaiting);

        var bad = HttpRequest.Get(server.BaseUrl + "err", 5);
        Assert.True(Wait(bad));
        Assert.Equal("HTTP 503 Service Unavailable", bad.Error);
        Assert.Null(bad.Text);

        var missing = HttpRequest.Get(server.BaseUrl + "nothing", 5);
        Assert.True(Wait(missing));
        Assert.StartsWith("HTTP 404", missing.Error);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not a url")]
    [InlineData("")]
    public void Only_http_and_https_are_fetched(string url)
    {
        var r = HttpRequest.Get(url, 5);
        Assert.True(r.IsDone);
        Assert.NotNull(r.Error);
    }

    [Fact]
    public void Time_out_size_cap_and_cut_bodies_fail()
    {
        using var server = new LoopbackHttpServer();
        server.Set("slow", new LoopbackHttpServer.Answer { Body = new byte[10], Delay = TimeSpan.FromSeconds(5) });
        server.Set("endless", new LoopbackHttpServer.Answer { Endless = true });
        server.Set("big", new LoopbackHttpServer.Answer { Body = new byte[200_000] });
        server.Set("cut", new LoopbackHttpServer.Answer { Body = new byte[1000], CutAfter = 100 });

        var started = DateTime.UtcNow;
        var slow = HttpRequest.Get(server.BaseUrl + "slow", 1);
        var endless = HttpRequest.Get(server.BaseUrl + "endless", 10, maxResponseBytes: 1_000_000);
        var big = HttpRequest.Get(server.BaseUrl + "big", 10, maxResponseBytes: 100_000);
        var cut = HttpRequest.Get(server.BaseUrl + "cut", 10);
        Assert.True(Wait(slow)); Assert.True(Wait(endless)); Assert.True(Wait(big)); Assert.True(Wait(cut));

        Assert.Equal("Request timed out after 1 s", slow.Error);
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0.9, 4);
        Assert.StartsWith("Response too large", endless.Error);
        Assert.StartsWith("Response too large", big.Error);
        Assert.NotNull(cut.Error);
        Assert.Null(cut.Bytes);
    }

    [Fact]
    public void A_failed_download_has_left_nothing_in_the_folder_when_it_reports_done()
    {
        using var server = new LoopbackHttpServer();
        server.Set("slow", new LoopbackHttpServer.Answer { Body = new byte[10], Delay = TimeSpan.FromSeconds(5) });
        server.Set("endless", new LoopbackHttpServer.Answer { Endless = true });
        server.Set("big", new LoopbackHttpServer.Answer { Body = new byte[200_000] });
        server.Set("cut", new LoopbackHttpServer.Answer { Body = new byte[300_000], CutAfter = 100_000 });
        using var dir = new TempFolder();
        foreach (var (name, timeout) in new[] { ("slow", 1), ("endless", 10), ("big", 10), ("cut", 10) })
        {
            var request = HttpRequest.DownloadToFile(server.BaseUrl + name, System.IO.Path.Combine(dir.Path, name + ".bin"), timeout, maxResponseBytes: 150_000);
            // Polled as the frame loop does: the folder is looked at the moment the request is done.
            var until = DateTime.UtcNow.AddSeconds(10);
            while (!request.IsDone && DateTime.UtcNow < until) { }
            Assert.True(request.IsDone, name);
            Assert.NotNull(request.Error);
            Assert.Empty(Directory.GetFileSystemEntries(dir.Path));
        }
    }

    [Fact]
    public void Download_to_file_renames_into_place_only_when_complete()
    {
        using var server = new LoopbackHttpServer();
        using var temp = new TempFolder();
        server.SetBytes("img", new byte[] { 1, 2, 3 });
        server.Set("cut", new LoopbackHttpServer.Answer { Body = new byte[1000], CutAfter = 10 });
        File.WriteAllBytes(temp.File("old"), new byte[] { 9 });

        var ok = HttpRequest.DownloadToFile(server.BaseUrl + "img", temp.File("old"), 5);
        Assert.True(Wait(ok));
        Assert.Null(ok.Error);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(temp.File("old")));

        var cut = HttpRequest.DownloadToFile(server.BaseUrl + "cut", temp.File("cut"), 5);
        Assert.True(Wait(cut));
        Assert.NotNull(cut.Error);
        Assert.False(File.Exists(temp.File("cut")));
        Assert.Equal(new[] { temp.File("old") }, Directory.GetFiles(temp.Path));
    }

    private sealed class Host : Behaviour { }

    [Fact]
    public void A_coroutine_waits_for_a_request_without_blocking_frames()
    {
        using var server = new LoopbackHttpServer();
        server.Set("slowish", new LoopbackHttpServer.Answer { Body = Encoding.UTF8.GetBytes("done"), Delay = TimeSpan.FromMilliseconds(300) });
        using var host = new HeadlessHost();
        var behaviour = new SceneObject("host").AddComponent<Host>();
        string text = null;
        int frames = 0;
        double longest = 0;
        behaviour.StartCoroutine(Run());
        System.Collections.IEnumerator Run()
        {
            var r = HttpRequest.Get(server.BaseUrl + "slowish", 5);
            yield return r;
            text = r.Text;
        }
        var sw = new System.Diagnostics.Stopwatch();
        while (text == null && frames < 2000)
        {
            sw.Restart(); host.Step(); longest = Math.Max(longest, sw.Elapsed.TotalMilliseconds);
            frames++;
            Thread.Sleep(1);
        }
        Assert.Equal("done", text);
        Assert.True(frames > 10, $"only {frames} frames ran while waiting");
        Assert.True(longest < 50, $"a frame took {longest} ms");
    }

    [Fact]
    public void Post_sends_its_body_and_headers_and_keeps_the_body_of_an_error_answer()
    {
        using var server = new RecordingServer
        {
            Handler = r => r.Path == "/ok" ? new(200, "{\"result\":1}") : new(400, "{\"error\":{\"message\":\"EMAIL_EXISTS\"}}"),
        };
        var headers = new Dictionary<string, string> { ["Authorization"] = "Bearer t", ["X-Client"] = "game" };

        var ok = HttpRequest.PostJson(server.BaseUrl + "/ok", "{\"data\":\"é\"}", headers, 5);
        Assert.True(ok.Completion.Wait(10_000));
        Assert.True(ok.IsDone);
        Assert.Null(ok.Error);
        Assert.Equal("{\"result\":1}", ok.Text);
        Assert.Null(ok.ErrorBody);
        var sent = server.Requests.Single();
        Assert.Equal(("POST", "{\"data\":\"é\"}"), (sent.Method, sent.Body));
        Assert.StartsWith("application/json", sent.Headers["Content-Type"]);
        Assert.Equal(("Bearer t", "game"), (sent.Headers["Authorization"], sent.Headers["X-Client"]));

        var failed = HttpRequest.Post(server.BaseUrl + "/bad", new byte[] { 1 }, "application/octet-stream", null, 5);
        Assert.True(failed.Completion.Wait(10_000));
        Assert.Equal("HTTP 400 Bad Request", failed.Error);
        Assert.Equal(400, failed.ResponseCode);
        Assert.Null(failed.Text);
        Assert.Equal("{\"error\":{\"message\":\"EMAIL_EXISTS\"}}", failed.ErrorBody);

        var refused = HttpRequest.PostJson("file:///etc/passwd", "{}", null, 5);
        Assert.True(refused.Completion.IsCompleted);
        Assert.NotNull(refused.Error);
    }
}
