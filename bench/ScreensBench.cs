// ScreensBench: the whole game in a 1280 x 720 window, screen by screen, as a player meets
// them: the main menu, its settings, the world and level selections, a level in edit mode and
// while the ball rolls, the pause menu, the level-completed popup and the end screen. Each
// screen is timed over a number of frames, unthrottled, after it has settled and warmed up.
// Target: every screen's frame at p95 under 16 ms; the worst frame is reported beside it.
//   bench screens [--frames N] [--size WxH]
using System.Diagnostics;
using Engine;
using Engine.Rendering;
using Engine.Storage;
using Game.Flow;
using Game.Gameplay;

namespace Bench;

public static class ScreensBench
{
    private const double TARGET_MS = 16.0;
    private const int SCREENS = 9;

    public static int Run(string[] args)
    {
        int frames = 240, width = 1280, height = 720;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) int.TryParse(args[++i], out frames);
            else if (args[i] == "--size" && i + 1 < args.Length)
            {
                var wh = args[++i].Split('x');
                if (wh.Length == 2) { int.TryParse(wh[0], out width); int.TryParse(wh[1], out height); }
            }
        }
        if (!DesktopHost.HasDisplay()) { Console.WriteLine("screens: no display (run under xvfb-run)"); return 1; }
        Store.Current = new MemoryKeyValueStore();
        using var host = new DesktopHost(new DesktopHostOptions { Title = "screens bench", Width = width, Height = height });
        if (!host.IsOpen) { Console.WriteLine("screens: the window did not open"); return 1; }
        GameScenes.RegisterAll(host.Scenes);
        host.Scenes.LoadScene(0);

        bool RunUntil(Func<bool> condition, int maxFrames = 1800)
        {
            for (int i = 0; i < maxFrames && !condition(); i++) host.Frame();
            return condition();
        }
        bool Settled(string scene) => host.Loop.Scenes.ActiveScene.Name == scene && GameManager.Instance != null
                                      && GameManager.Instance.isInputEnable && !GameManager.Instance.m_transitionUI.IsImageShowing;
        var results = new List<(string Screen, double P50, double P95, double Max)>();
        void Measure(string screen)
        {
            Application.TargetFrameRate = 0;   // the game asks for 60: measure the frame, not the wait
            for (int i = 0; i < 30; i++) host.Frame();
            var ms = new double[frames];
            var sw = new Stopwatch();
            for (int i = 0; i < frames; i++) { sw.Restart(); host.Frame(); ms[i] = sw.Elapsed.TotalMilliseconds; }
            Array.Sort(ms);
            results.Add((screen, ms[frames / 2], ms[(int)(frames * 0.95)], ms[^1]));
        }
        bool Go(string scene, Action load) { load(); return RunUntil(() => Settled(scene)); }

        if (!RunUntil(() => Settled("MainMenu"))) { Console.WriteLine("screens: the main menu was not reached"); return 1; }
        var gm = GameManager.Instance;
        Measure("main menu");
        var menu = EngineObject.FindObjectOfType<UIMainMenu>();
        menu.OpenSettings();
        RunUntil(() => menu.anPopupSettings.IsInState(0, "popup_pause_IDLE"));
        Measure("settings");
        menu.CloseSettings();
        // The level-1 record opens the world menu and two levels.
        gm.data.RecordResult(0, 0, 3, GameManager.WORLD_COUNT, GameManager.LEVELS_PER_WORLD);
        gm.data.RecordResult(0, 1, 2, GameManager.WORLD_COUNT, GameManager.LEVELS_PER_WORLD);
        if (Go("WorldSelectionMenu", gm.LoadWorldMenu)) Measure("world selection");
        if (Go("LevelSelectionMenu", () => gm.LoadWorld(0))) Measure("level selection");
        if (Go("L1_03", () => gm.LoadLevel(0, 2)))
        {
            RunUntil(() => !CameraManager.Instance.isPanning);
            Measure("level, edit mode");
            UIManager.Instance.StartButton();
            Measure("level, ball rolling");
            UIManager.Instance.EditButton();
            UIManager.Instance.PauseButton();
            RunUntil(() => UIManager.Instance.anPauseMenuPopUp.IsInState(0, "popup_pause_IDLE"));
            Measure("pause menu");
            UIManager.Instance.ResumeButton();
            for (int i = 0; i < 60; i++) host.Frame();
            UIManager.Instance.ShowLevelCompletedUI(3);
            for (int i = 0; i < 120; i++) host.Frame();
            Measure("level completed");
        }
        if (Go("EndGame", () => gm.LoadLevel(GameManager.WORLD_COUNT, 0))) Measure("end screen");

        host.Close();
        bool ok = results.Count == SCREENS;
        Console.WriteLine($"screens: {width}x{height} window, {frames} frames a screen, unthrottled");
        foreach (var (screen, p50, p95, max) in results)
        {
            bool met = p95 < TARGET_MS;
            ok &= met;
            Console.WriteLine($"screens: {screen,-20} p50 {p50,6:0.00} ms  p95 {p95,6:0.00} ms  worst {max,6:0.00} ms  {(met ? "" : "NOT met")}");
            Figures.Record($"screens: {screen}: frame p95", p95, "ms", TARGET_MS);
            Figures.Record($"screens: {screen}: frame, worst", max, "ms");
        }
        Console.WriteLine($"screens: target p95 < {TARGET_MS:0} ms on every screen ({results.Count} of {SCREENS} reached): {(ok ? "met" : "NOT met")}");
        return ok ? 0 : 1;
    }
}
