// LevelTestHost: a headless host with a fresh memory store and the level scenes registered,
// for tests that load real level files.
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Storage;
using Game.Gameplay;
using Game.Gameplay.Levels;

namespace Game.Tests.Levels;

public sealed class LevelTestHost : IDisposable
{
    public HeadlessHost Host { get; }

    public LevelTestHost(int width = 1280, int height = 720)
    {
        Store.Current = new MemoryKeyValueStore();
        Collectable.ResetCollectiblePickUpSequence();
        Host = new HeadlessHost(1f / 60f, width, height);
        Game.Flow.LevelBuilder.ForGame().RegisterLevels(Host.Scenes);
    }

    /// Loads a level and waits until its opening pan has ended and input is on.
    public void LoadAndWait(string level)
    {
        Host.LoadScene(level);
        Engine.Art.ArtWorker.WaitAll();   // painted on a worker, faster than headless frames run
        Host.Step();                      // and shown in the frame after
        Host.StepUntil(() => CameraManager.Instance != null && !CameraManager.Instance.isPanning
                             && (Game.Flow.GameManager.Instance == null || Game.Flow.GameManager.Instance.isInputEnable), 600);
    }

    public Vector2 WorldToScreen(Vector2 world)
    {
        var cam = CameraManager.Instance.m_mainCamera;
        var s = cam.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    public void Dispose()
    {
        Host.Dispose();
        Store.Current = new MemoryKeyValueStore();
    }
}
