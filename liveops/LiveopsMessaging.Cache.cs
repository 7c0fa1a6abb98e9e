// LiveopsMessaging post cache: one JSON file per post in the post cache directory, named by the
// index entry's file name, valid while its sourceUrl equals the entry's fullUri; and the
// clean-up of cache files that were not read for a number of days.
using System.Collections;
using Engine;
using Engine.Net;

namespace Velomar.Liveops.Messaging;

public partial class LiveopsMessaging
{
    /// A post file name from the index may only name a file directly in the cache directory.
    public static bool IsSafeCacheFileName(string filename)
    {
        if (string.IsNullOrEmpty(filename) || filename.Length > LiveopsLimits.MAX_FILE_NAME_LENGTH) return false;
        if (filename.Contains('/') || filename.Contains('\\') || filename.Contains(':') || filename.Contains(".."))
            return false;
        if (filename == "." || Path.IsPathRooted(filename)) return false;
        foreach (char c in filename) if (char.IsControl(c)) return false;
        return filename.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
    }

    private static string CacheFilePath(RichInboxIndexEntry entry) => PostCacheDirectory + entry.filename;

    private static long CacheFileSize(RichInboxIndexEntry entry)
    {
        try
        {
            var info = new FileInfo(CacheFilePath(entry));
            return info.Exists ? info.Length : 0;
        }
        catch (Exception) { return 0; }
    }

    /// Looks every entry up in the cache, in parallel; for use off the main thread.
    private static Dictionary<RichInboxIndexEntry, RichInboxPost> ReadCachedPosts(RichInboxIndexEntry[] entries)
    {
        var found = entries
            .Where(e => e != null && IsSafeCacheFileName(e.filename))
            .Distinct(ReferenceEqualityComparer.Instance).Cast<RichInboxIndexEntry>()
            .AsParallel()
            .Select(e => (entry: e, post: GetPostCache(e)))
            .ToList();
        var result = new Dictionary<RichInboxIndexEntry, RichInboxPost>(ReferenceEqualityComparer.Instance);
        foreach (var (entry, post) in found) result[entry] = post;
        return result;
    }

    /// Reads the cached post of an entry; null on a miss. Touches only the file system and the
    /// log, so it may run off the main thread.
    public static RichInboxPost GetPostCache(RichInboxIndexEntry entry)
    {
        if (entry == null)
        {
            Log.Error("[KVZ+] GetPostCache() postIndex is null");
            return null;
        }
        if (!IsSafeCacheFileName(entry.filename))
        {
            Log.Warning("[KVZ+] GetPostCache() refused the post file name (it must be a plain file name): " + LiveopsLimits.Quote(entry.filename));
            return null;
        }
        string path = CacheFilePath(entry);
        if (!File.Exists(path))
        {
            Log.Info("[KVZ+] GetPostCache(): Cache file doesn't exist: " + path);
            return null;
        }
        RichInboxPost post;
        try
        {
            string text = File.ReadAllText(path);
            // A file with no text holds no post (the parser would call it malformed).
            post = string.IsNullOrWhiteSpace(text) ? null : LiveopsJson.ReadPost(text);
            File.SetLastAccessTime(path, DateTime.Now);
        }
        catch (Exception e)
        {
            Log.Error("[KVZ+] GetPostCache() failed to read cache file: " + entry.filename + " - " + e.Message);
            return null;
        }
        if (post == null)
        {
            Log.Error("[KVZ+] GetPostCache() cache file is empty: " + entry.filename);
            return null;
        }
        if (post.sourceUrl != entry.fullUri)
        {
            Log.Info("[KVZ+] GetPostCache(): Cache URL has changed so we missed the cache: " + LiveopsLimits.Quote(post.sourceUrl) + " != " + LiveopsLimits.Quote(entry.fullUri));
            return null;
        }
        Log.Info("[KVZ+] GetPostCache() cache retrieved: id=" + LiveopsLimits.Quote(post.id) + " group=" + LiveopsLimits.Quote(post.group) + " " + F("version={0} file={1}", post.version, path));
        return post;
    }

    /// Writes a post to the entry's cache file. The text goes to a temporary file first and is
    /// renamed into place, so an interrupted write never leaves a truncated cache file.
    public static void SetPostCache(RichInboxIndexEntry entry, RichInboxPost post)
    {
        if (entry == null || post == null) return;
        if (!IsSafeCacheFileName(entry.filename))
        {
            Log.Warning("[KVZ+] SetPostCache() refused the post file name (it must be a plain file name): " + LiveopsLimits.Quote(entry.filename));
            return;
        }
        try
        {
            if (!Directory.Exists(PostCacheDirectory)) Directory.CreateDirectory(PostCacheDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[KVZ+] SetPostCache() failed to create cache directory: " + e.Message);
            return;
        }
        post.sourceUrl = entry.fullUri;
        string path = CacheFilePath(entry);
        // A short name of its own: the post's name plus a suffix can pass what a file system
        // allows for one name (255), and then the post would never be cached.
        string temp = PostCacheDirectory + "." + Guid.NewGuid().ToString("N").Substring(0, 16) + ".tmp";
        try
        {
            File.WriteAllText(temp, LiveopsJson.WritePost(post));
            File.Move(temp, path, overwrite: true);
            Log.Info("[KVZ+] SetPostCache() cache saved: " + entry.filename);
        }
        catch (Exception e)
        {
            Log.Error("[KVZ+] SetPostCache() failed to write cache file: " + entry.filename + " - " + e.Message);
            try { File.Delete(temp); } catch { /* best effort */ }
        }
    }

    /// Resumable task: 3 seconds from now, deletes the files directly in `directory` whose
    /// last access is more than `days` days ago. The scan runs off the main thread.
    public static IEnumerator CleanupCache(string directory, int days)
    {
        if (!Directory.Exists(directory)) yield break;
        yield return new WaitForSecondsRealtime(3f);
        yield return BackgroundJob<bool>.Run(() =>
        {
            // The folder may have gone during the wait (a data folder removed): nothing to clean.
            if (!Directory.Exists(directory)) return true;
            try
            {
                var threshold = DateTime.Now.AddDays(-days);
                Log.Info(F("[KVZ+] CleanupCache() started on {0} threshold={1}", directory, threshold));
                foreach (var file in Directory.GetFiles(directory))
                {
                    var lastAccess = File.GetLastAccessTime(file);
                    if (lastAccess >= threshold) continue;
                    Log.Info("[KVZ+] CleanupCache() removing unused cache " + F("(last access {0}): {1}", lastAccess, Path.GetFileName(file)));
                    File.Delete(file);
                }
            }
            catch (DirectoryNotFoundException) { /* removed while it was scanned */ }
            catch (Exception e)
            {
                Log.Error("[KVZ+] CleanupCache() failed to cleanup cache: " + e.Message);
            }
            return true;
        });
    }
}
