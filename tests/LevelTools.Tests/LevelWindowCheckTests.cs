using Engine;
using Engine.Storage;
using Game.Gameplay;
using Game.Gameplay.Levels;
using Xunit;
using Xunit.Abstractions;

namespace LevelTools.Tests;

/// In the real window (under Xvfb in CI), a fixed-camera level and a scrolling one show their
/// ball, goal and three bones in edit mode; a bone moved out of the view, or one whose picture
/// is switched off, is not seen.
public class LevelWindowTests
{
    private readonly ITestOutputHelper _out;
    public LevelWindowTests(ITestOutputHelper o) { _out = o; }

    [Fact]
    public void Ball_goal_and_bones_are_seen_in_the_window()
    {
        if (!DesktopHost.HasDisplay()) { _out.WriteLine("skipped: no display"); return; }
        var previous = Store.Current;
        Store.Current = new MemoryKeyValueStore();
        int fps = Application.TargetFrameRate;
        Application.TargetFrameRate = 0;
        try
        {
            using var host = new DesktopHost(new DesktopHostOptions { Width = 1280, Height = 720 });
            Assert.True(host.IsOpen);
            Game.Flow.LevelBuilder.ForGame().RegisterLevels(host.Scenes, LevelTuning.Folder);
            foreach (var level in new[] { "L1_02", "L1_07" })
            {
                Assert.True(LevelWindowCheck.Open(host, level), level);
                var seen = LevelWindowCheck.SeenInViews(host);
                _out.WriteLine($"{level}: {string.Join(", ", seen.OrderBy(s => s))}");
                Assert.Equal(new[] { "Bone1", "Bone2", "Bone3", "ball", "goal" }, seen.OrderBy(s => s, StringComparer.Ordinal));
            }

            Assert.True(LevelWindowCheck.Open(host, "L1_02"));
            var bones = EngineObject.FindObjectsOfType<Collectable>().OrderBy(c => c.SceneObject.Name, StringComparer.Ordinal).ToList();
            bones[0].Transform.Position = new System.Numerics.Vector3(20, 0, 0);   // beyond the fixed view
            bones[1].spriteRenderer.Enabled = false;                               // not drawn at all
            host.Frame();
            Assert.False(LevelWindowCheck.Visible(host, bones[0].SceneObject));
            Assert.False(LevelWindowCheck.Visible(host, bones[1].SceneObject));
            Assert.True(LevelWindowCheck.Visible(host, bones[2].SceneObject));
        }
        finally
        {
            Application.TargetFrameRate = fps;
            Store.Current = previous ?? new MemoryKeyValueStore();
        }
    }
}
