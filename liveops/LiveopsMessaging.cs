// LiveopsMessaging: the live-ops inbox client. Prepares the inbox index, loads the posts it
// lists from the on-disk cache or over HTTP (at most five loads at a time), filters and sorts
// them, marks their read state and delivers the list to every caller that asked meanwhile.
// Filtering, conditions, read state, caches and installed apps live in the partial files
// LiveopsMessaging.*.cs. Runs on the main thread; its tasks run on the host component.
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Net;

namespace Velomar.Liveops.Messaging;

public partial class LiveopsMessaging
{
    public const uint m_maxConcurrentRequests = 5;
    public const int m_unusedPostExpiryDays = 7;
    public const int m_unusedImageExpiryDays = 30;
    /// Post files larger than this are refused, so a huge response cannot exhaust memory.
    public const long m_maxPostBytes = 1024 * 1024;
    /// Cache files above this size are read and parsed off the main thread.
    private const long INLINE_CACHE_READ_BYTES = 64 * 1024;
    /// Main-thread time the fetch may spend starting loads in one frame before it waits a frame.
    private const double FRAME_BUDGET_MS = 1.0;

    /// The app's data folder followed by "/LiveopsMessaging/Posts/".
    public static string PostCacheDirectory => Application.DataPath + "/LiveopsMessaging/Posts/";
    /// The image cache of the image downloader.
    public static string ImageCacheDirectory => ImageDownloader.CacheDirectory;

    private readonly Behaviour m_host;
    public RichInboxFetchOptions m_options;
    public bool m_isFetching;
    private readonly Queue<FetchCallbackHandler> m_callbackQueue;

    // Cross-promotion state.
    public KVZPlacement m_kvzJson;
    public bool m_rcInit;
    public Dictionary<string, PlacementInstance> m_placementInstances;
    public PlacementInstance m_showPlacement;
    public int m_showPlacementIndex;
    public int m_timeStampLastShown;
    public bool m_isAdShowing;
    public HashSet<string> m_games;
    public bool m_cacheGamesValid;

    public LiveopsMessaging(Behaviour host)
    {
        m_callbackQueue = new Queue<FetchCallbackHandler>();
        m_placementInstances = new Dictionary<string, PlacementInstance>();
        m_games = new HashSet<string>();
        m_randomPercentile = -1;
        m_host = host;
        Log.Info("[KVZ+] KVZ+ successfully initialised.");
    }

    public bool IsFetching => m_isFetching;
    public int BacklogCount => m_callbackQueue.Count;

    private static string F(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
    /// An outside value as a log line quotes it (long values cut).
    private static string Q(string value) => LiveopsLimits.Quote(value);

    // ---- fetching ------------------------------------------------------------------------

    /// Resumable task: delivers the filtered, sorted posts of the index to `onResults`, or calls
    /// the options' OnTimeout when they do not arrive in time. While a fetch runs, further
    /// calls join its backlog and receive the same list.
    public IEnumerator FetchMessages(Action<IReadOnlyList<RichInboxPost>> onResults, RichInboxIndex index, RichInboxFetchOptions options = null)
    {
        if (index == null)
        {
            Log.Error("[KVZ+] FetchMessages(): Given index object is null!");
            yield break;
        }
        options ??= new RichInboxFetchOptions();

        if (m_isFetching)
        {
            Log.Info("[KVZ+] FetchMessages(): already fetching, adding to response backlog.");
            m_callbackQueue.Enqueue(new FetchCallbackHandler(onResults, options.Timeout, options.OnTimeout, m_host));
            yield break;
        }

        m_options = options;
        Log.Info("[KVZ+] FetchMessages(" + F("isTestDevice={0} country={1} ", options.IsTestDevice, options.CountryCode)
                 + F("language={0} platform={1})...", options.LanguageCode, options.Platform));
        m_isFetching = true;
        var handler = new FetchCallbackHandler(onResults, options.Timeout, options.OnTimeout, m_host);

        index = ParseIndex(index);
        // The entries are taken now: the index object may be prepared again (its posts array
        // replaced) while the cache is being read.
        var entries = index.posts;

        // The cache files are read and parsed off the main thread, all at once, before the loads
        // start; the loads then take their cached posts from here.
        var cacheRead = BackgroundJob<Dictionary<RichInboxIndexEntry, RichInboxPost>>.Run(() => ReadCachedPosts(entries));
        yield return cacheRead;
        var cached = cacheRead.Result ?? new Dictionary<RichInboxIndexEntry, RichInboxPost>(ReferenceEqualityComparer.Instance);

        var loaded = new List<RichInboxPost>();
        var queue = new CoroutineQueue(m_maxConcurrentRequests, t => m_host != null ? m_host.StartCoroutine(t) : null);
        var budget = Stopwatch.StartNew();
        foreach (var entry in entries)
        {
            queue.Run(FetchJson(entry, post => loaded.Add(post), cached));
            // Cached posts load at once; spread many of them over frames.
            if (budget.Elapsed.TotalMilliseconds > FRAME_BUDGET_MS)
            {
                yield return null;
                budget.Restart();
            }
        }
        yield return queue.WaitAll();

        Log.Info(F("[KVZ+] FetchMessages(): Total of {0} posts fetched", loaded.Count));
        var filtered = FilterPosts(loaded);
        Log.Info(F("[KVZ+] FetchMessages(): Total of {0} posts after filtering", filtered.Count));
        var results = SortPosts(filtered);

        var readIds = new HashSet<string>(ReadMessageIds);
        int unread = 0;
        foreach (var post in results)
        {
            post.isRead = post.id != null && readIds.Contains(post.id);
            if (!post.isRead) unread++;
        }
        SetUnreadCount(unread);

        Deliver(handler, results);
        while (m_callbackQueue.Count > 0) Deliver(m_callbackQueue.Dequeue(), results);
        Log.Info(F("[KVZ+] FetchMessages(): completed with {0} messages", results.Count));
        m_isFetching = false;

        if (m_host != null)
        {
            m_host.StartCoroutine(CleanupCache(PostCacheDirectory, m_unusedPostExpiryDays));
            m_host.StartCoroutine(CleanupCache(ImageCacheDirectory, m_unusedImageExpiryDays));
        }
    }

    /// The HTTP time-out of one post request: five seconds less than the overall time, in whole
    /// seconds (truncated), at least one.
    public static int RequestTimeoutSeconds(float timeout) => Math.Max(1, (int)(timeout - 5f));

    private static void Deliver(FetchCallbackHandler handler, IReadOnlyList<RichInboxPost> results)
    {
        // A failing caller must not keep the others from their results.
        try { handler.OnResults(results); }
        catch (Exception e) { Log.Error("[KVZ+] FetchMessages(): a results callback failed: " + e); }
    }

    /// Prepares the index in place: the unconditional posts, then the post of the first value
    /// of each conditional group whose conditions hold, each with its fullUri.
    public RichInboxIndex ParseIndex(RichInboxIndex index)
    {
        if (index == null || (index.posts == null && index.posts2 == null))
        {
            Log.Warning("[KVZ+] ParseIndex(): index or its posts array is null.");
            return new RichInboxIndex { posts = Array.Empty<RichInboxIndexEntry>() };
        }
        if (!LiveopsLimits.IsAcceptableUrl(index.baseUrl))
        {
            // Every post URL starts with it: a huge one would cost frames in each URL, log line and request.
            Log.Warning("[KVZ+] ParseIndex(): the index's baseUrl is too long (" + index.baseUrl.Length.ToString(CultureInfo.InvariantCulture)
                        + " characters, at most " + LiveopsLimits.MAX_URL_LENGTH.ToString(CultureInfo.InvariantCulture) + "): " + Q(index.baseUrl));
            return new RichInboxIndex { indexVersion = index.indexVersion, posts = Array.Empty<RichInboxIndexEntry>() };
        }
        var entries = new List<RichInboxIndexEntry>();
        if (index.posts != null) entries.AddRange(index.posts);
        if (index.posts2 != null)
        {
            foreach (var group in index.posts2)
            {
                if (group?.conditionalValues == null) continue;
                foreach (var value in group.conditionalValues)
                {
                    if (value == null || !CheckConditions(value.conditions)) continue;
                    if (value.post != null) entries.Add(value.post);
                    break;
                }
            }
        }
        foreach (var entry in entries)
        {
            if (entry == null) continue;
            // A file name no file system takes is refused later; it is not glued into a URL here.
            entry.fullUri = entry.filename != null && entry.filename.Length > LiveopsLimits.MAX_FILE_NAME_LENGTH
                ? null
                : F("{0}{1}?version={2}", index.baseUrl, entry.filename, entry.version);
        }
        index.posts = entries.ToArray();
        Log.Info("[KVZ+] ParseIndex(): " + F("version={0} - baseUrl={1} posts={2}", index.indexVersion, Q(index.baseUrl), index.posts.Length));
        return index;
    }

    /// Resumable task: loads one post from the cache or over HTTP and passes it to `callback`
    /// only when it is complete.
    public IEnumerator FetchJson(RichInboxIndexEntry entry, Action<RichInboxPost> callback) => FetchJson(entry, callback, null);

    /// `cached` holds the cache look-ups already made for the entries (hits and misses).
    private IEnumerator FetchJson(RichInboxIndexEntry entry, Action<RichInboxPost> callback, Dictionary<RichInboxIndexEntry, RichInboxPost> cached)
    {
        if (entry == null)
        {
            Log.Error("[KVZ+] FetchJson() postIndex is null");
            yield break;
        }
        var options = m_options ?? new RichInboxFetchOptions();
        Log.Info("[KVZ+] FetchJson() fetching: " + F("filename={0} group={1} version={2}", Q(entry.filename), Q(entry.group), entry.version));
        if (!IsSafeCacheFileName(entry.filename))
        {
            Log.Warning("[KVZ+] FetchJson() refused the post file name (it must be a plain file name): " + Q(entry.filename));
            yield break;
        }

        RichInboxPost post;
        if (cached != null && cached.TryGetValue(entry, out var preread)) post = preread;
        else if (CacheFileSize(entry) > INLINE_CACHE_READ_BYTES)
        {
            var read = BackgroundJob<RichInboxPost>.Run(() => GetPostCache(entry));
            yield return read;
            post = read.Result;
        }
        else post = GetPostCache(entry);

        if (post != null)
        {
            Log.Info("[KVZ+] FetchJson() Cache hit: " + F("id={0} group={1} version={2}", Q(post.id), Q(post.group), post.version));
            if (entry.group != post.group || entry.version != post.version || entry.status != post.status)
                Log.Warning("[KVZ+] FetchJson() index and post mismatch: post.id=" + Q(post.id) + " index.group=" + Q(entry.group) + " post.group=" + Q(post.group) + " "
                            + F("index.version={0} post.version={1} ", entry.version, post.version)
                            + "index.status=" + Q(entry.status) + " post.status=" + Q(post.status));
        }
        else
        {
            if (!HttpRequest.IsFetchableUrl(entry.fullUri, out _))
            {
                Log.Error("[KVZ+] FetchJson() refused the URL (only http and https are fetched): filename=" + Q(entry.filename) + " URL=" + Q(entry.fullUri));
                yield break;
            }
            Log.Info("[KVZ+] FetchJson() Cache miss: doing a GET on " + Q(entry.fullUri));
            var request = HttpRequest.Get(entry.fullUri, RequestTimeoutSeconds(options.Timeout), m_maxPostBytes);
            yield return request;
            if (request.Error != null)
            {
                Log.Error("[KVZ+] FetchJson() Error on download filename=" + Q(entry.filename) + " group=" + Q(entry.group) + " "
                          + F("version={0} URL={1}: {2}", entry.version, Q(entry.fullUri), request.Error));
                request.Dispose();
                yield break;
            }
            // Decoding, parsing and writing the cache run off the main thread.
            var parse = BackgroundJob<(RichInboxPost post, string error)>.Run(() =>
            {
                RichInboxPost p;
                try { p = LiveopsJson.ReadPost(request.Text); }
                catch (Exception e) { return (null, e.Message); }
                if (p == null) return (null, "the document is empty");
                Log.Info("[KVZ+] FetchJson() post downloaded: " + F("id={0} group={1} version={2} URL={3}", Q(p.id), Q(p.group), p.version, Q(entry.fullUri)));
                request.Dispose();
                SetPostCache(entry, p);
                return (p, null);
            });
            yield return parse;
            request.Dispose();
            string error = parse.Error?.Message ?? parse.Result.error;
            if (error != null)
            {
                Log.Error("[KVZ+] FetchJson() failed to parse JSON: filename=" + Q(entry.filename) + " group=" + Q(entry.group) + " "
                          + F("version={0} URL={1} : {2}", entry.version, Q(entry.fullUri), Q(error)));
                yield break;
            }
            post = parse.Result.post;
        }

        if (string.IsNullOrEmpty(post.group) || string.IsNullOrEmpty(post.status) || post.version == 0
            || post.startDatetime == 0 || post.endDatetime == 0 || !post.HasTranslation)
        {
            Log.Warning("[KVZ+] FetchJson() post data incomplete - filtering out: " + F("id={0} group={1} version={2} URL={3}", Q(post.id), Q(post.group), post.version, Q(entry.fullUri)));
            yield break;
        }

        foreach (var translation in post.translations)
            if (translation != null) translation.baseUrl = entry.fullUri;
        if (options.OnButtonClick != null)
        {
            var loadedPost = post;
            foreach (var translation in post.translations)
            {
                if (translation == null) continue;
                translation.OnButtonClick = url => options.OnButtonClick?.Invoke(loadedPost, url);
                translation.handleOpenUrl = options.handleOpenUrl;
            }
        }
        callback?.Invoke(post);
    }
}
