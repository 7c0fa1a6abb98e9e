// ImageDownloader: downloads the images of inbox posts once per URL into a disk cache (file
// name: MD5 of the normalised URL), merges simultaneous requests for one URL into a single
// download, and turns cached files into textures. A process-wide singleton; its download
// tasks run on whichever component starts them.
using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Imaging;
using Engine.Net;
using Engine.Rendering;

namespace Velomar.Liveops.Messaging;

public class ImageDownloader
{
    /// Images larger than this are refused.
    public const long MAX_IMAGE_BYTES = 16L * 1024 * 1024;
    public const int REQUEST_TIMEOUT_SECONDS = 30;

    private static ImageDownloader s_instance;
    public static ImageDownloader Instance => s_instance ??= new ImageDownloader();

    /// The app's data folder followed by "/LiveopsMessaging/Images/".
    public static string CacheDirectory => Application.DataPath + "/LiveopsMessaging/Images/";

    /// Normalised URLs whose download is running.
    public readonly HashSet<string> m_downloadingImages = new();
    /// Requests that arrived while the same URL was downloading.
    public readonly Dictionary<string, List<Action<string>>> m_waitingCallbacks = new();
    private readonly Dictionary<string, DownloadWatch> m_watches = new();

    /// Resumable task: calls back with the path of the cached file of `url`.
    public IEnumerator Download(string url, Action<string> onCompleted)
    {
        if (!TryNormalise(url, out string normalised, out string message))
        {
            Log.Warning("[KVZ+] Image URL is not valid: " + LiveopsLimits.Quote(url) + " - " + message);
            yield break;
        }
        string path = CacheDirectory + ConvertMD5(normalised);

        if (File.Exists(path))
        {
            try { File.SetLastAccessTime(path, DateTime.Now); } catch (Exception) { /* the file stays usable */ }
            Log.Info("[KVZ+] Using the cached image file: " + LiveopsLimits.Quote(url));
            Deliver(normalised, path, onCompleted);
            yield break;
        }

        ForgetAbandoned(normalised);
        if (m_downloadingImages.Contains(normalised))
        {
            Log.Info("[KVZ+] Image already downloading: " + LiveopsLimits.Quote(url));
            if (!m_waitingCallbacks.TryGetValue(normalised, out var waiting)) m_waitingCallbacks[normalised] = waiting = new List<Action<string>>();
            waiting.Add(onCompleted);
            yield break;
        }

        Log.Info("[KVZ+] Starting to download: " + LiveopsLimits.Quote(url));
        m_downloadingImages.Add(normalised);
        try { Directory.CreateDirectory(CacheDirectory); }
        catch (Exception e)
        {
            Log.Error("[KVZ+] Image download error: " + e.Message);
            m_downloadingImages.Remove(normalised);
            yield break;
        }

        // The body goes to a temporary file that is renamed into place once complete.
        var request = HttpRequest.DownloadToFile(normalised, path, REQUEST_TIMEOUT_SECONDS, MAX_IMAGE_BYTES);
        var watch = new DownloadWatch(this, normalised, request);
        m_watches[normalised] = watch;
        yield return watch;
        watch.End();

        if (request.Error != null)
        {
            Log.Error("[KVZ+] Image download error: " + request.Error);
            m_downloadingImages.Remove(normalised);
            request.Dispose();
            yield break;
        }
        request.Dispose();
        Restored(path);
        Deliver(normalised, path, onCompleted);
    }

    /// Resumable task: calls back with a texture decoded from the cached file of `url`. The
    /// decoding runs off the main thread; the textures of one file still reach their callbacks
    /// in the order in which the file reached them (the own request first, then the waiting ones).
    public IEnumerator Download(string url, Action<Texture> onCompleted)
    {
        TextureDelivery delivery = null;
        // Also called after this task ended, when a download it waited for failed and a later
        // one succeeded; the delivery then completes without it.
        yield return Download(url, (string p) => delivery = DecodeInOrder(p, onCompleted));
        // A request that joined another's download is called back when that one succeeds.
        if (delivery == null && TryNormalise(url, out string normalised, out _))
            while (delivery == null && m_downloadingImages.Contains(normalised)) yield return null;
        if (delivery == null) yield break;
        while (!delivery.Delivered)
        {
            DeliverDecoded(delivery.Path);
            if (!delivery.Delivered) yield return null;
        }
    }

    private sealed class TextureDelivery
    {
        public string Path;
        public BackgroundJob<Texture> Job;
        public Action<Texture> Callback;
        public bool Delivered;
    }

    /// Pending texture deliveries per file path, in the order asked.
    private readonly Dictionary<string, Queue<TextureDelivery>> m_textureDeliveries = new();
    private GameLoop m_deliveryLoop;

    /// Starts decoding `path` off the main thread and queues the callback behind the earlier
    /// ones of the same file. Waiting tasks deliver as they poll; the loop's end-of-frame step
    /// delivers the rest (callbacks whose task already ended).
    private TextureDelivery DecodeInOrder(string path, Action<Texture> onCompleted)
    {
        var delivery = new TextureDelivery { Path = path, Callback = onCompleted, Job = BackgroundJob<Texture>.Run(() => LoadAsTexture(path)) };
        var loop = GameLoop.Current;
        if (loop == null || loop.IsDisposed) { delivery.Delivered = true; return delivery; }
        if (m_deliveryLoop != loop)
        {
            // Deliveries left over from a loop that is gone have nobody to call.
            if (m_deliveryLoop != null) m_deliveryLoop.FrameEnd -= DeliverAllDecoded;
            m_textureDeliveries.Clear();
            m_deliveryLoop = loop;
            loop.FrameEnd += DeliverAllDecoded;
        }
        if (!m_textureDeliveries.TryGetValue(path, out var queue)) m_textureDeliveries[path] = queue = new Queue<TextureDelivery>();
        queue.Enqueue(delivery);
        return delivery;
    }

    /// Calls back, in order, the decoded textures at the head of one file's queue.
    private void DeliverDecoded(string path)
    {
        if (!m_textureDeliveries.TryGetValue(path, out var queue)) return;
        var ready = new List<TextureDelivery>();
        while (queue.Count > 0 && queue.Peek().Job.IsDone) ready.Add(queue.Dequeue());
        if (queue.Count == 0) m_textureDeliveries.Remove(path);
        foreach (var d in ready)
        {
            d.Delivered = true;
            if (d.Job.Result == null) continue;
            try { d.Callback?.Invoke(d.Job.Result); }
            catch (Exception e) { Log.Error("[KVZ+] Image callback failed: " + e); }
        }
    }

    private void DeliverAllDecoded()
    {
        if (m_textureDeliveries.Count == 0) return;
        foreach (var path in m_textureDeliveries.Keys.ToList()) DeliverDecoded(path);
    }

    /// Reads and decodes an image file (PNG or JPEG); null when it cannot be read or decoded. A
    /// file that does not decode is deleted from the cache.
    public Texture LoadAsTexture(string filepath)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(filepath); }
        catch (Exception e)
        {
            if (!(e is FileNotFoundException && WasDiscarded(filepath)))
                Log.Error("[KVZ+] Error while loading the image file: " + filepath + " - " + e.Message);
            return null;
        }
        var texture = ImageDecoder.Decode(bytes, out string error);
        if (texture == null) Discard(filepath, error);
        return texture;
    }

    /// Cache files deleted because they did not decode; a read of one that another request
    /// decoded at the same moment fails quietly, so the failure is logged once.
    private readonly HashSet<string> m_discarded = new();

    /// Deletes a cached file that does not decode, so that the next request downloads it again.
    private void Discard(string filepath, string error)
    {
        lock (m_discarded)
        {
            if (!m_discarded.Add(filepath)) return;
            try { File.Delete(filepath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error += " (the file could not be deleted: " + e.Message + ")"; }
        }
        Log.Error("[KVZ+] Error while loading the image file: " + filepath + " - " + error);
    }

    private bool WasDiscarded(string filepath) { lock (m_discarded) return m_discarded.Contains(filepath); }

    private void Restored(string filepath) { lock (m_discarded) m_discarded.Remove(filepath); }

    /// A sprite covering the whole texture with its pivot at the centre; none without a texture.
    public static Sprite ConvertToSprite(Texture texture) => texture == null ? null : Sprite.Create(texture);

    /// The cache file name of a URL: the 32 upper-case hex digits of the MD5 of its ASCII bytes.
    public static string ConvertMD5(string input)
    {
        var digest = MD5.HashData(Encoding.ASCII.GetBytes(input ?? ""));
        var sb = new StringBuilder(32);
        foreach (byte b in digest) sb.Append(b.ToString("X2"));
        return sb.ToString();
    }

    private static bool TryNormalise(string url, out string normalised, out string message)
    {
        normalised = null;
        message = null;
        if (url != null && url.Length > LiveopsLimits.MAX_URL_LENGTH)
        {
            // Checked before parsing and hashing, which cost frames for huge texts.
            message = "longer than " + LiveopsLimits.MAX_URL_LENGTH + " characters";
            return false;
        }
        Uri uri;
        try { uri = new Uri(url, UriKind.Absolute); }
        catch (Exception e) when (e is UriFormatException or ArgumentException)
        {
            message = e.Message;
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            message = "only http and https URLs are fetched";
            return false;
        }
        normalised = uri.AbsoluteUri;
        return true;
    }

    private void Deliver(string normalised, string path, Action<string> onCompleted)
    {
        Invoke(onCompleted, path);
        if (m_waitingCallbacks.Remove(normalised, out var waiting))
            foreach (var callback in waiting) Invoke(callback, path);
        m_downloadingImages.Remove(normalised);
    }

    private static void Invoke(Action<string> callback, string path)
    {
        try { callback?.Invoke(path); }
        catch (Exception e) { Log.Error("[KVZ+] Image callback failed: " + e); }
    }

    // ---- downloads whose task was stopped ------------------------------------------------

    /// A stopped task (its host destroyed or deactivated) never finishes its download, so
    /// its URL would stay listed as downloading for ever. A running task polls its wait every
    /// frame; a download whose wait went unpolled for a whole frame is given up.
    private void ForgetAbandoned(string normalised)
    {
        if (m_watches.TryGetValue(normalised, out var watch) && watch.IsAbandoned) watch.Abandon();
    }

    private sealed class DownloadWatch : WaitInstruction
    {
        private readonly ImageDownloader m_owner;
        private readonly string m_url;
        private readonly HttpRequest m_request;
        private readonly GameLoop m_loop;
        private int m_lastPolledFrame;
        private bool m_ended;

        public DownloadWatch(ImageDownloader owner, string url, HttpRequest request)
        {
            m_owner = owner;
            m_url = url;
            m_request = request;
            m_loop = GameLoop.Current;
            if (m_loop != null)
            {
                m_lastPolledFrame = m_loop.Time.FrameCount;
                m_loop.FrameEnd += OnFrameEnd;
            }
        }

        public override bool KeepWaiting
        {
            get
            {
                if (m_loop != null) m_lastPolledFrame = m_loop.Time.FrameCount;
                return !m_request.IsDone;
            }
        }

        public bool IsAbandoned => !m_ended && (m_loop == null || m_loop.IsDisposed || m_loop != GameLoop.Current
                                                || m_lastPolledFrame < m_loop.Time.FrameCount - 1);

        private void OnFrameEnd()
        {
            if (!m_ended && m_lastPolledFrame < m_loop.Time.FrameCount) Abandon();
        }

        public void Abandon()
        {
            if (m_ended) return;
            Log.Warning("[KVZ+] Image download abandoned: " + LiveopsLimits.Quote(m_url));
            m_request.Dispose();
            End();
            m_owner.m_downloadingImages.Remove(m_url);
        }

        public void End()
        {
            if (m_ended) return;
            m_ended = true;
            if (m_loop != null) m_loop.FrameEnd -= OnFrameEnd;
            if (m_owner.m_watches.TryGetValue(m_url, out var current) && current == this) m_owner.m_watches.Remove(m_url);
        }
    }
}
