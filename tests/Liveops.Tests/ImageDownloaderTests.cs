/*
 * Exercises the image downloader against a loopback HTTP server: sharing of simultaneous requests,
 * the disk cache, failures, and the decoding of files into textures. Requests are started as
 * coroutines on a host, and the test bed must be stepped until their callbacks have run. The
 * downloader keeps a set of URLs in progress and a list of waiting callbacks per URL, and many
 * checks look at whether these are emptied at the right moment. Server hit counts show whether a
 * request went to the network or was answered from the cache.
 */
using System.Collections;
using System.Text;
using Engine;
using Engine.Rendering;
using StbImageWriteSharp;
using TestServers;
using Velomar.Liveops.Messaging;
using Xunit;

namespace Liveops.Tests;

public class ImageDownloaderTests
{
    private static ImageDownloader D => ImageDownloader.Instance;

    /// <summary>
    /// Red holds the column times 10 and green the row times 10, so a pixel's colour tells where it
    /// came from. This works up to 26 columns or rows; beyond that the byte cast wraps around.
    /// </summary>
    private static byte[] Png(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                rgba[i] = (byte)(x * 10); rgba[i + 1] = (byte)(y * 10); rgba[i + 2] = 7; rgba[i + 3] = 255;
            }
        var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>
    /// A single flat colour survives lossy compression nearly unchanged, so a test can check red
    /// against a narrow range around 200.
    /// </summary>
    private static byte[] Jpeg(int w, int h)
    {
        var rgb = new byte[w * h * 3];
        for (int i = 0; i < rgb.Length; i += 3) { rgb[i] = 200; rgb[i + 1] = 30; rgb[i + 2] = 30; }
        var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms, 90);
        return ms.ToArray();
    }

    /// <summary>
    /// The delay keeps a download in progress long enough for later requests to the same URL to
    /// join it.
    /// </summary>
    private static LoopbackHttpServer.Answer Slow(byte[] body, int ms) => new() { Body = body, Delay = TimeSpan.FromMilliseconds(ms) };

    [Fact]
    public void Simultaneous_requests_share_one_download_and_all_get_the_texture_in_order()
    {
        using var bed = new LiveopsTestBed();
        bed.Server.Set("thumb.png", Slow(Png(4, 3), 300));
        string url = bed.Server.BaseUrl + "thumb.png";
        var got = new List<(string who, Texture t)>();
        // The own request first, then the waiting ones in the order they came, although each
        // texture is decoded on its own thread.
        var who = new[] { "first" }.Concat(Enumerable.Range(1, 15).Select(i => "waiting" + i)).ToArray();
        // The lambda's parameter type picks the overload: Texture asks for a decoded image, string
        // for the path of the cached file.
        foreach (var w in who) bed.Start(D.Download(url, (Texture t) => got.Add((w, t))));
        Assert.Contains(url, D.m_downloadingImages);
        Assert.True(bed.StepUntil(() => got.Count == who.Length));
        Assert.Equal(1, bed.Server.Hits("thumb.png"));
        Assert.Equal(who, got.Select(g => g.who));
        // One download serves all 16 requests, yet each caller receives a texture object of its
        // own.
        Assert.Equal(who.Length, got.Select(g => g.t).Distinct().Count());
        Assert.All(got, g => Assert.Equal((4, 3), (g.t.Width, g.t.Height)));
        // Reads column 1 of row 2 in a 4-pixel-wide image: (2 * 4 + 1) * 4 = 36, so bytes 36 to
        // 39. The expected 10, 20 also proves that the rows are not flipped while decoding.
        Assert.Equal(new byte[] { 10, 20, 7, 255 }, got[0].t.Pixels[((2 * 4 + 1) * 4)..((2 * 4 + 1) * 4 + 4)]);
        var sprite = ImageDownloader.ConvertToSprite(got[0].t);
        Assert.Same(got[0].t, sprite.Texture);
        Assert.Equal((0, 0, 4, 3), (sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height));
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Null(ImageDownloader.ConvertToSprite(null));
        Assert.True(bed.Logs.Contains("[KVZ+] Starting to download: " + url));
        Assert.True(bed.Logs.Contains("[KVZ+] Image already downloading: " + url));
        // Both records of the URL must be gone once the callbacks have run, otherwise a later
        // request would still be treated as joining a running download.
        Assert.DoesNotContain(url, D.m_downloadingImages);
        Assert.False(D.m_waitingCallbacks.ContainsKey(url));

        // Cached now: another request reads the file, touches it and downloads nothing.
        string file = ImageDownloader.CacheDirectory + ImageDownloader.ConvertMD5(url);
        // The cache file is named after the hash of the URL and holds the bytes exactly as served,
        // not a re-encoded image.
        Assert.Equal(Png(4, 3), File.ReadAllBytes(file));
        // Dating the last access 20 days back makes the update visible; without it the file would
        // already look freshly used.
        File.SetLastAccessTime(file, DateTime.Now.AddDays(-20));
        string path = null;
        bed.Start(D.Download(url, (string p) => path = p));
        // No stepping is needed here: with the file in the cache, a path request calls back while
        // it is being started.
        Assert.Equal(file, path);
        Assert.True(File.GetLastAccessTime(file) > DateTime.Now.AddMinutes(-1));
        Assert.True(bed.Logs.Contains("[KVZ+] Using the cached image file: " + url));
        Assert.Equal(1, bed.Server.Hits("thumb.png"));
    }

    [Fact]
    public void Two_spellings_of_one_url_share_the_cache_file()
    {
        using var bed = new LiveopsTestBed();
        bed.Server.SetBytes("img/a.jpg", Jpeg(8, 5));
        string plain = bed.Server.BaseUrl + "img/a.jpg";
        // Parsing this as a Uri lower-cases the scheme and resolves "x/..", which gives the same
        // address as the plain spelling.
        string other = $"HTTP://127.0.0.1:{bed.Server.Port}/img/x/../a.jpg";
        Texture first = null, second = null;
        bed.Start(D.Download(plain, (Texture t) => first = t));
        Assert.True(bed.StepUntil(() => first != null));
        bed.Start(D.Download(other, (Texture t) => second = t));
        Assert.True(bed.StepUntil(() => second != null));
        Assert.Equal(1, bed.Server.Hits("img/a.jpg"));
        Assert.Equal((8, 5), (second.Width, second.Height));
        Assert.InRange(second.Pixels[0], 180, 220);   // JPEG is lossy
        // ConvertMD5 hashes the text it is given, so the two spellings agree only because the URL
        // is normalised before hashing.
        Assert.Equal(ImageDownloader.ConvertMD5(plain), ImageDownloader.ConvertMD5(new Uri(other).AbsoluteUri));
        Assert.Equal("D41D8CD98F00B204E9800998ECF8427E", ImageDownloader.ConvertMD5(""));
    }

    [Fact]
    public void After_a_failed_download_a_new_request_downloads_again_and_serves_the_callbacks_left_waiting()
    {
        using var bed = new LiveopsTestBed();
        string url = bed.Server.BaseUrl + "flaky.png";
        // The delay lets the second request join as a waiting one before the error arrives.
        bed.Server.Set("flaky.png", new LoopbackHttpServer.Answer { Status = 500, Delay = TimeSpan.FromMilliseconds(200) });
        var calls = new List<string>();
        bed.Start(D.Download(url, (string p) => calls.Add("failed-own")));
        bed.Start(D.Download(url, (string p) => calls.Add("waiting")));
        Assert.True(bed.StepUntil(() => !D.m_downloadingImages.Contains(url)));
        // A failure calls nobody back, but the two requests are treated differently: the one that
        // ran the download is forgotten, while the waiting one stays queued for the next success.
        Assert.Empty(calls);
        Assert.Contains("[KVZ+] Image download error: HTTP 500 Internal Server Error", bed.Logs.Errors);
        Assert.False(File.Exists(ImageDownloader.CacheDirectory + ImageDownloader.ConvertMD5(url)));

        // A texture request that joins the failed download is served by the next good one too.
        bed.Server.Set("flaky.png", new LoopbackHttpServer.Answer { Status = 500, Delay = TimeSpan.FromMilliseconds(200) });
        bed.Start(D.Download(url, (string p) => calls.Add("failed-own-2")));
        bed.Start(D.Download(url, (Texture t) => calls.Add("waiting-texture " + t.Width)));
        Assert.True(bed.StepUntil(() => !D.m_downloadingImages.Contains(url)));
        // Two further steps give a callback that arrives late the chance to show up before the
        // list is checked.
        bed.Host.Step(2);
        Assert.Empty(calls);

        bed.Server.SetBytes("flaky.png", Png(2, 2));
        bed.Start(D.Download(url, (string p) => calls.Add("retry")));
        Assert.True(bed.StepUntil(() => calls.Count == 3));
        // The request that downloads is served first, then those left over from both failures in
        // the order they came, whether they want a path or a texture. The two failed-own callbacks
        // never appear.
        Assert.Equal(new[] { "retry", "waiting", "waiting-texture 2" }, calls);
        Assert.Equal(3, bed.Server.Hits("flaky.png"));
        Assert.False(D.m_waitingCallbacks.ContainsKey(url));
    }

    [Fact]
    public void A_download_whose_host_is_destroyed_is_given_up_and_can_start_again()
    {
        using var bed = new LiveopsTestBed();
        string url = bed.Server.BaseUrl + "card.png";
        bed.Server.Set("card.png", Slow(Png(2, 2), 500));
        // The download runs on a host of its own, so destroying that object stops the coroutine
        // while the test bed's host keeps stepping.
        var card = new SceneObject("card").AddComponent<TaskHost>();
        bool called = false;
        card.StartCoroutine(D.Download(url, (Texture t) => called = true));
        bed.Host.Step();
        Assert.Contains(url, D.m_downloadingImages);
        EngineObject.Destroy(card.SceneObject);
        bed.Host.Step(2);
        // The URL has to be released although the coroutine never finished; if it stayed marked,
        // later requests would wait for a download that nobody completes.
        Assert.DoesNotContain(url, D.m_downloadingImages);
        Assert.Contains("[KVZ+] Image download abandoned: " + url, bed.Logs.Warnings);

        Texture texture = null;
        bed.Start(D.Download(url, (Texture t) => texture = t));
        Assert.True(bed.StepUntil(() => texture != null));
        Assert.False(called);
        Assert.Equal(2, bed.Logs.Count("[KVZ+] Starting to download: " + url));
        // Neither the abandoned nor the finished download may leave a partial file in the cache
        // directory.
        Assert.DoesNotContain(Directory.GetFiles(ImageDownloader.CacheDirectory), f => f.Contains(".part-"));
    }

    [Fact]
    public void Bad_urls_not_images_and_huge_images_end_without_a_callback()
    {
        using var bed = new LiveopsTestBed();
        bed.Server.SetText("page.png", "<html>not an image</html>");
        bed.Server.Set("endless.png", new LoopbackHttpServer.Answer { Endless = true });
        var huge = Png(1, 1);
        // A PNG starts with an 8-byte signature, a 4-byte length and a 4-byte chunk type, so the
        // width sits at bytes 16 to 19, highest byte first: 0, 1, 0, 0 is 65536. The file stays
        // tiny, and only its header claims the size.
        huge[16] = 0; huge[17] = 1; huge[18] = 0; huge[19] = 0;   // width 65536 in the header
        bed.Server.SetBytes("huge.png", huge);
        int calls = 0;
        var tasks = new List<Coroutine>();
        foreach (var url in new[] { "not a url", "file:///etc/passwd", "ftp://127.0.0.1/x.png" })
            tasks.Add(bed.Start(D.Download(url, (string p) => calls++)));
        foreach (var name in new[] { "page.png", "endless.png", "huge.png" })
            tasks.Add(bed.Start(D.Download(bed.Server.BaseUrl + name, (Texture t) => calls++)));
        // Start may give null instead of a coroutine, so null counts as finished here.
        Assert.True(bed.StepUntil(() => tasks.All(t => t == null || t.IsDone), 20));
        Assert.Equal(0, calls);
        Assert.Contains(bed.Logs.Warnings, w => w.StartsWith("[KVZ+] Image URL is not valid: not a url - "));
        Assert.Contains("[KVZ+] Image URL is not valid: file:///etc/passwd - only http and https URLs are fetched", bed.Logs.Warnings);
        Assert.Contains(bed.Logs.Errors, e => e.StartsWith("[KVZ+] Error while loading the image file: ") && e.EndsWith(" - not a PNG or JPEG image"));
        // The endless answer can only finish because the downloader stops reading at a size limit.
        Assert.Contains(bed.Logs.Errors, e => e.StartsWith("[KVZ+] Image download error: Response too large"));
        Assert.Contains(bed.Logs.Errors, e => e.Contains("image too large (65536x1"));
        // A missing file gives null and an error in the log rather than an exception.
        Assert.Null(D.LoadAsTexture(bed.Data.File("absent.png")));
        Assert.Contains(bed.Logs.Errors, e => e.StartsWith("[KVZ+] Error while loading the image file: " + bed.Data.File("absent.png") + " - "));
    }

    [Fact]
    public void A_cached_file_that_does_not_decode_is_deleted_logged_once_and_downloaded_again()
    {
        using var bed = new LiveopsTestBed();
        string url = bed.Server.BaseUrl + "broken.png";
        string file = ImageDownloader.CacheDirectory + ImageDownloader.ConvertMD5(url);
        // The transfer itself succeeds, so the HTML lands in the cache and fails only when it is
        // decoded. The delay makes all four requests share that one file.
        bed.Server.Set("broken.png", Slow(Encoding.ASCII.GetBytes("<html>no picture here</html>"), 200));
        var got = new List<Texture>();
        var tasks = Enumerable.Range(0, 4).Select(_ => bed.Start(D.Download(url, (Texture t) => got.Add(t)))).ToList();
        Assert.True(bed.StepUntil(() => tasks.All(t => t == null || t.IsDone)));
        bed.Host.Step(2);
        Assert.Empty(got);
        // Deleting the file is what allows recovery: left in place, it would be taken for a cached
        // image and fail again on every request.
        Assert.False(File.Exists(file));
        // Four requests wanted the same broken file, but the error is logged just once.
        Assert.Single(bed.Logs.Errors, e => e.StartsWith("[KVZ+] Error while loading the image file: " + file));

        // The next request downloads the picture again and gets it.
        bed.Server.SetBytes("broken.png", Png(3, 2));
        bed.Start(D.Download(url, (Texture t) => got.Add(t)));
        Assert.True(bed.StepUntil(() => got.Count == 1));
        Assert.Equal((3, 2), (got[0].Width, got[0].Height));
        Assert.Equal(2, bed.Server.Hits("broken.png"));
        // Still one error in total, so the successful retry logged none.
        Assert.Single(bed.Logs.Errors, e => e.StartsWith("[KVZ+] Error while loading the image file: "));
    }
}
