// FlowHost: a headless host with a fresh memory store (or a given one), a temporary data folder,
// the services as the game starts them (on the test run's local backend; `services` may change
// their settings first) and every scene of the game registered, with helpers to reach a scene
// and wait for the transition overlay.
using System.Numerics;
using Engine;
using Engine.Storage;
using Engine.UI;
using Game.Flow;
using Services;
using TestSupport;
using Velomar.Audio;

namespace Game.Tests.Flow;

public sealed class FlowHost : IDisposable
{
    public HeadlessHost Host { get; }
    private readonly TempFolder _data = new(asDataPath: true);
    public GameManager GM => GameManager.Instance;
    public string SceneName => Host.Loop.Scenes.ActiveScene.Name;

    public FlowHost(IKeyValueStore store = null, int width = 1280, int height = 720, Action<ServiceSettings> services = null)
    {
        Store.Current = store ?? new MemoryKeyValueStore();
        var settings = ServiceSettings.Load(Application.ContentPath, null, null, new List<string>());
        settings.FillEmptyEndpoints(LocalServices.BaseUrl);
        services?.Invoke(settings);
        ServiceStartup.Begin(settings, null);
        Host = new HeadlessHost(1f / 60f, width, height);
        GameScenes.RegisterAll(Host.Scenes);
    }

    /// Loads a scene directly and waits until its opening is over and input is on.
    public void Open(string scene)
    {
        Host.LoadScene(scene);
        Settle();
    }

    /// Steps until no transition shows and input is enabled (or 10 s passed).
    public bool Settle() => StepUntil(() => GM != null && !GM.IsTransitionBusy && GM.isInputEnable
                                           && !GM.m_transitionUI.IsImageShowing, 600);

    /// Steps until the named scene is active and settled.
    public bool WaitForScene(string name)
    {
        bool reached = StepUntil(() => SceneName == name, 600);
        return reached && Settle();
    }

    /// Steps until the condition holds: at least `frames` frames of game time, and, because
    /// service calls answer in real time while headless frames run faster, for up to
    /// SERVICE_WAIT_SECONDS of wall time (then a frame each millisecond).
    public bool StepUntil(Func<bool> condition, int frames)
    {
        var until = DateTime.UtcNow.AddSeconds(SERVICE_WAIT_SECONDS);
        for (int i = 0; !condition(); i++)
        {
            if (i >= frames)
            {
                if (DateTime.UtcNow > until) return false;
                Thread.Sleep(1);
            }
            Host.Step();
        }
        return true;
    }

    public const double SERVICE_WAIT_SECONDS = 15;

    /// Clicks the centre of a named UI object through the event system.
    public void Click(string objectName)
    {
        var o = SceneObject.Find(objectName) ?? throw new InvalidOperationException($"No object \"{objectName}\"");
        Click(o);
    }

    public void Click(SceneObject o)
    {
        var rect = o.GetComponent<UIRect>().ScreenRect;
        Host.Click(rect.Center);
    }

    public void Dispose()
    {
        Host.Dispose();
        ServiceStartup.Reset();
        _data.Dispose();
    }
}
