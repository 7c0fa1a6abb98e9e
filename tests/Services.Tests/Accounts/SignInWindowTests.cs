// The one test of this project that opens the real window. A player's first start, driven with
// the real mouse and keyboard (xdotool): into the game, the profile button, the gate, the login
// screen; the address typed, the code read from the local backend's outbox and typed into the
// six fields; signed in and back on the main menu. The second start signs in by itself.
using System.Diagnostics;
using System.Net.Http.Json;
using Engine;
using Engine.Firebase;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;
using Game.Flow;
using Game.Flow.Screens;
using LocalBackend;
using Services;
using TestSupport;
using Xunit;
using Xunit.Abstractions;

namespace Services.Tests.Accounts;

public class SignInWindowTests
{
    private const string TITLE = "BoneRoll sign-in walk";
    private const string ADDRESS = "window.player@example.com";
    private readonly ITestOutputHelper _out;

    public SignInWindowTests(ITestOutputHelper output) { _out = output; }

    internal static bool HasTool(string name)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, name)));

    [Fact]
    public void The_first_start_signs_in_by_code_with_mouse_and_keyboard_and_the_second_start_by_itself()
    {
        if (!HasTool("xdotool")) { _out.WriteLine("Skipped: xdotool is not installed."); return; }
        // A display of our own: other window tests running at the same time drive the pointer
        // of the shared display, and their windows would cover this one.
        using var display = PrivateDisplay.Start();
        if (display == null && !DesktopHost.HasDisplay()) { _out.WriteLine("Skipped: no display (run under xvfb-run)."); return; }
        using var data = new TempFolder(asDataPath: true);
        var options = LocalBackendOptions.FromSettings(Application.ContentPath, data.Path);
        options.Log = line => _out.WriteLine("backend: " + line);
        using var backendHolder = new AsyncDisposer(LocalBackendHost.StartAsync(options).GetAwaiter().GetResult());
        var backend = backendHolder.Host;
        var problems = new List<string>();
        CreateAccount(backend, ServiceSettings.Load(Application.ContentPath, data.Path, backend.BaseUrl, problems));
        var store = new MemoryKeyValueStore();

        // First start.
        using (var window = new Window(TITLE, backend.BaseUrl, data.Path, store, _out))
        {
            if (!window.IsOpen) { _out.WriteLine("Skipped: the window could not be opened."); return; }
            Assert.True(window.RunUntil(() => window.Settled("MainMenu"), 40f), "the main menu was not reached");
            Assert.Null(velomarPlusSystem.Instance.user);

            window.Click("ProfileButton");
            Assert.True(window.RunUntil(() => mainMenu.Instance.trySignUpScreen.ActiveInHierarchy), "the gate did not open");
            window.Click("TrySignUpScreen/Panel/LoginButton");
            var login = mainMenu.Instance.loginScreenScript;
            Assert.True(window.RunUntil(() => login.IsActiveAndEnabled && login.loginText.IsFocused), "the login screen did not take the keyboard");
            window.Frames(3);
            Assert.True(window.Share("RegisterScreen/LoginScreen/Panel", UIArt.Panel) > 0.3f, "the login panel is not drawn");

            window.Type(ADDRESS);
            Assert.True(window.RunUntil(() => login.loginText.text == ADDRESS), $"typed \"{login.loginText.text}\"");
            window.Shot("login");
            Assert.True(login.loginButton.IsInteractable());
            Assert.True(login.loginTextTick.ActiveInHierarchy);
            window.Click("RegisterScreen/LoginScreen/Panel/LoginButton");

            var verification = mainMenu.Instance.verificationScreen.GetComponent<verificationScreen>();
            Assert.True(window.RunUntil(() => verification.IsActiveAndEnabled && verification.passCodeInputFields[0].IsFocused, 20f), "the verification screen did not open");
            string code = backend.ReadOutbox().Last(m => m.To == ADDRESS).Code;
            // One digit at a time, as a player reads them off the mail: each field takes one
            // character and hands the focus on, which a slow frame may not have done yet.
            for (int i = 0; i < code.Length; i++)
            {
                string typed = code[..(i + 1)];
                Assert.True(window.RunUntil(() => verification.passCodeInputFields[i].IsFocused), $"field {i + 1} did not take the focus");
                window.Type(code[i].ToString());
                Assert.True(window.RunUntil(() => verification.passCodeText == typed), $"typed code \"{verification.passCodeText}\"");
            }
            window.Frames(3);
            window.Shot("verification");
            Assert.True(window.Share("VerificationScreen/Panel/CodeField6/Text", UIArt.Ink, 0.15f) > 0.02f, "the sixth character is not drawn");
            Assert.True(verification.codeVerify.IsInteractable());
            window.Click("VerificationScreen/Panel/VerifyButton");

            Assert.True(window.RunUntil(() => velomarPlusSystem.Instance.user != null && !mainMenu.Instance.m_isTransitioning
                                               && !mainMenu.Instance.verificationScreen.ActiveSelf, 30f), "the sign-in did not finish");
            Assert.Equal(ADDRESS, velomarPlusSystem.Instance.user.Email);
            Assert.True(window.RunUntil(() => window.Settled("MainMenu")));
            window.Frames(3);
            Assert.True(window.Share("PlayButton", UIArt.Orange, 0.12f) > 0.25f, "the main menu is not drawn uncovered");   // face, with its icon, label and outline
        }

        // Second start on the same data folder: signed in without a screen.
        using (var window = new Window(TITLE, backend.BaseUrl, data.Path, store, _out))
        {
            Assert.True(window.IsOpen);
            Assert.True(window.RunUntil(() => window.Settled("MainMenu"), 40f), "the main menu was not reached on the second start");
            Assert.Equal(ADDRESS, velomarPlusSystem.Instance.user?.Email);
            Assert.False(mainMenu.Instance.registerScreen.ActiveSelf);
        }
    }

    internal static void CreateAccount(LocalBackendHost backend, ServiceSettings settings, string address = ADDRESS)
    {
        using var http = new HttpClient();
        var answer = http.PostAsJsonAsync($"{settings.Endpoints.IdentityToolkit}/v1/accounts:signUp?key={settings.Secondary.ApiKey}",
            new { email = address, password = "Window123", returnSecureToken = true }).GetAwaiter().GetResult();
        Assert.True(answer.IsSuccessStatusCode, answer.Content.ReadAsStringAsync().GetAwaiter().GetResult());
    }

    /// An X server of this test's own (when Xvfb is installed), made the process's display.
    internal sealed class PrivateDisplay : IDisposable
    {
        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        private static extern int setenv(string name, string value, int overwrite);

        private readonly Process _server;
        private readonly string _previous;

        private PrivateDisplay(Process server, string display)
        {
            _server = server;
            _previous = Environment.GetEnvironmentVariable("DISPLAY");
            Set(display);
        }

        public static PrivateDisplay Start()
        {
            if (!OperatingSystem.IsLinux() || !HasTool("Xvfb")) return null;
            var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // -noreset: the server would otherwise reset when the first start's window closes,
            // and the second start's window, opened at once, could not connect.
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
            var server = Process.Start(psi)!;
            var number = server.StandardOutput.ReadLineAsync();
            if (!number.Wait(10000) || string.IsNullOrWhiteSpace(number.Result)) { server.Kill(); server.Dispose(); return null; }
            return new PrivateDisplay(server, ":" + number.Result.Trim());
        }

        private static void Set(string display)
        {
            // The window library reads the native environment, child processes the managed one.
            if (display == null) Environment.SetEnvironmentVariable("DISPLAY", null);
            else { setenv("DISPLAY", display, 1); Environment.SetEnvironmentVariable("DISPLAY", display); }
        }

        public void Dispose()
        {
            if (_previous != null) Set(_previous);
            try { _server.Kill(); _server.WaitForExit(5000); } catch (InvalidOperationException) { }
            _server.Dispose();
        }
    }

    internal sealed class AsyncDisposer : IDisposable
    {
        public readonly LocalBackendHost Host;
        public AsyncDisposer(LocalBackendHost host) { Host = host; }
        public void Dispose() => Host.DisposeAsync().AsTask().Wait(5000);
    }

    /// One run of the game in the real window, driven by xdotool.
    internal sealed class Window : IDisposable
    {
        private readonly DesktopHost _host;
        private readonly string _title;
        private readonly ITestOutputHelper _out;
        private string _id = "";
        public bool IsOpen => _host.IsOpen;

        public Window(string title, string servicesUrl, string dataPath, IKeyValueStore store, ITestOutputHelper output)
        {
            _title = title;
            _out = output;
            Application.DataPath = dataPath;
            Store.Current = store;
            var problems = new List<string>();
            ServiceStartup.Begin(ServiceSettings.Load(Application.ContentPath, dataPath, servicesUrl, problems), null);
            _host = new DesktopHost(new DesktopHostOptions { Title = title, Width = 1280, Height = 720, CaptureFrames = true });
            if (!_host.IsOpen) return;
            RenderPasses.Of(_host.Loop).HasWindow = true;
            GameScenes.RegisterAll(_host.Scenes);
            _host.Scenes.LoadScene(0);
        }

        /// Saves the next frame under ACCOUNT_SHOTS_DIR (or the test folder) for a look by eye.
        public void Shot(string name)
        {
            string folder = Environment.GetEnvironmentVariable("ACCOUNT_SHOTS_DIR") ?? Path.Combine(AppContext.BaseDirectory, "account-shots");
            Directory.CreateDirectory(folder);
            _host.TakeScreenshot(Path.Combine(folder, name + ".png"));
            _host.Frame();
        }

        public void Frames(int n) { for (int i = 0; i < n; i++) _host.Frame(); }

        public bool RunUntil(Func<bool> condition, float seconds = 15f)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                if (condition()) return true;
                _host.Frame();
            }
            return condition();
        }

        public bool Settled(string scene) => _host.Loop.Scenes.ActiveScene.Name == scene && GameManager.Instance != null
                                             && GameManager.Instance.isInputEnable && !GameManager.Instance.m_transitionUI.IsImageShowing
                                             && !mainMenu.Instance.m_isTransitioning;

        private Rect RectOf(string path)
        {
            var o = mainMenu.Instance.SceneObject.Transform.Find(path)?.SceneObject ?? SceneObject.Find(path)
                    ?? throw new InvalidOperationException("No object " + path);
            return o.GetComponent<UIRect>().ScreenRect;
        }

        private string Id()
        {
            if (_id == "") _id = Run("search", "--name", _title).Split('\n')[0];
            return _id;
        }

        /// Moves the real pointer onto the object and presses it for a few frames.
        public void Click(string path)
        {
            var c = RectOf(path).Center;
            Run("mousemove", "--window", Id(), ((int)c.X).ToString(), ((int)(_host.Loop.ScreenHeight - c.Y)).ToString());
            Frames(3);
            Run("mousedown", "1");
            Frames(3);
            Run("mouseup", "1");
            Frames(3);
        }

        /// Types text with the real keyboard while the frames run (a key lasts longer than a frame).
        public void Type(string text)
        {
            using var p = Start("type", "--window", Id(), "--delay", "120", text);
            while (!p.HasExited) _host.Frame();
            Frames(5);
        }

        /// The share of pixels of a colour inside an object's rectangle, as drawn.
        public float Share(string path, Color color, float tolerance = 0.08f)
        {
            return ScreenPixels.Share(_host, RectOf(path), color, tolerance, step: 3);
        }

        private static Process Start(params string[] args)
        {
            var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            return Process.Start(psi)!;
        }

        private static string Run(params string[] args)
        {
            using var p = Start(args);
            string text = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            return text.Trim();
        }

        public void Dispose()
        {
            _host.Close();
            FirebaseApp.DisposeAll();
            ServiceStartup.Reset();
        }
    }
}
