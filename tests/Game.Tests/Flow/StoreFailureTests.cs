// The game on a store it cannot use: locked by another process at start, or on a full disk.
// Either way the game starts and the progress stored before is never written over.
using Engine;
using Engine.Storage;
using Engine.UI;
using Game.Flow;
using Game.Flow.Screens;
using TestSupport;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Flow;

public class StoreFailureTests
{
    private readonly ITestOutputHelper _out;
    public StoreFailureTests(ITestOutputHelper output) { _out = output; }

    private static string RealProgress()
    {
        var d = SaveData.CreateDefault(GameManager.WORLD_COUNT, GameManager.LEVELS_PER_WORLD);
        d.music = false;
        int[] bones = { 3, 2, 1, 0 };
        for (int i = 0; i < bones.Length; i++) d.worlds[0].levels[i].bones = bones[i];
        return d.ToJson();
    }

    private static void WriteStore(string path, string record)
    {
        using var s = SqliteKeyValueStore.Open(path);
        s.SetString(GameManager.SAVE_KEY, record);
        s.Save();
    }

    private static string StoredRecord(string path)
    {
        using var s = SqliteKeyValueStore.Open(path);
        return s.GetString(GameManager.SAVE_KEY);
    }

    /// Plays on: a level result recorded and saved the way the level HUD does it.
    private static void CompleteLevel(GameManager gm, int level, int bones)
    {
        gm.currentWorld = 0;
        gm.currentLevel = level;
        gm.UpdateLevelData(bones);
        gm.SaveData();
    }

    private static bool NoticeShows() => SceneObject.Find("StoreNotice") is { ActiveInHierarchy: true } notice
                                         && notice.GetComponentInChildren<Text>().text == MainMenuScene.STORE_NOTICE_TEXT;

    [Fact]
    public void A_store_locked_at_start_never_loses_the_stored_progress_and_the_player_is_told_once()
    {
        using var dir = new TempFolder();
        string path = dir.File("store.db");
        string real = RealProgress();
        WriteStore(path, real);

        var hold = StoreLocks.HoldExclusively(path);
        var store = SqliteKeyValueStore.Open(path, busyTimeoutMs: 100);
        using (var f = new FlowHost(store))
        {
            f.Open("MainMenu");                              // starts on a fresh record and "saves" it
            Assert.True(NoticeShows());
            f.Click("AcceptButton");
            f.Host.Step(5);
            Assert.False(NoticeShows());

            hold.Dispose();                                  // the other process lets go
            CompleteLevel(f.GM, 0, 1);
            f.GM.SetMusic(true);
            f.Open("MainMenu");
            Assert.False(NoticeShows());                     // once a run
        }
        store.Dispose();
        Assert.Equal(real, StoredRecord(path));
    }

    [Fact]
    public void On_a_full_disk_the_game_starts_and_keeps_the_old_progress()
    {
        using var disk = SmallDisk.TryMount(512, out string reason);
        using var fallback = disk == null ? new TempFolder() : null;
        if (disk == null) _out.WriteLine($"Simulated full disk (log on /dev/full, store write-locked): {reason}");
        string data = disk?.Path ?? fallback.Path;
        string path = Path.Combine(data, "store.db");
        string real = RealProgress();
        WriteStore(path, real);

        using var log = new LogCapture();
        IDisposable writeBlock = null;
        try
        {
            Log.OpenFile(disk != null ? Path.Combine(data, "logs", "boneroll.log") : "/dev/full");
            if (disk != null) disk.Fill(); else writeBlock = StoreLocks.HoldWriteLock(path);
            var store = SqliteKeyValueStore.Open(path, busyTimeoutMs: 100);
            using (var f = new FlowHost(store))
            {
                f.Open("MainMenu");
                Assert.NotNull(f.GM);
                Assert.False(f.GM.FirstTime());               // the old progress is what the player sees
                CompleteLevel(f.GM, 4, 2);
                f.Open("MainMenu");
            }
            store.Dispose();
        }
        finally
        {
            Log.CloseFile();
            writeBlock?.Dispose();
        }
        if (disk != null) File.Delete(disk.File("filler"));
        Assert.Equal(real, StoredRecord(path));
        // Saving fails and says so: the file cannot even be opened for writing on a full disk.
        Assert.Contains(log.Messages, m => m.Message.Contains("could not be saved") || m.Message.Contains("nothing of this session is written"));
    }
}
