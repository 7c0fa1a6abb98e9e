// The one test of this project that opens the real window. A player's first start, driven with
// the real mouse and keyboard (xdotool): into the game, the profile button, the gate, the login
// screen; the address typed, the code read from the local backend's outbox and typed into the
// six fields; signed in and back on the main menu. The second start signs in by itself.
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

    [Fact]
    public void The_first_start_signs_in_by_code_with_mouse_and_keyboard_and_the_second_start_by_itself()
    {
        using var bed = Walk.Start(_out, ADDRESS);
        if (bed == null) return;
        var backend = bed.Backend;
        var store = new MemoryKeyValueStore();

        // First start.
        using (var window = new Window(TITLE, backend.BaseUrl, bed.Data.Path, store))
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
        using (var window = new Window(TITLE, backend.BaseUrl, bed.Data.Path, store))
        {
            Assert.True(window.IsOpen);
            Assert.True(window.RunUntil(() => window.Settled("MainMenu"), 40f), "the main menu was not reached on the second start");
            Assert.Equal(ADDRESS, velomarPlusSystem.Instance.user?.Email);
            Assert.False(mainMenu.Instance.registerScreen.ActiveSelf);
        }
    }

    /// What a window walk of the accounts stands on: a display of its own (other window tests
    /// running at the same time drive the pointer of the shared display, and their windows would
    /// cover this one), a data folder, and the local backend with one account (password "Window123").
    internal sealed class Walk : IDisposable
    {
        public readonly TempFolder Data;
        public readonly LocalBackendHost Backend;
        private readonly PrivateDisplay _display;

        private Walk(PrivateDisplay display, ITestOutputHelper output, string address)
        {
            _display = display;
            Data = new TempFolder(asDataPath: true);
            var options = LocalBackendOptions.FromSettings(Application.ContentPath, Data.Path);
            options.Log = line => output.WriteLine("backend: " + line);
            Backend = LocalBackendHost.StartAsync(options).GetAwaiter().GetResult();
            CreateAccount(ServiceSettings.Load(Application.ContentPath, Data.Path, Backend.BaseUrl, new List<string>()), address);
        }

        /// The walk's ground, or null (said in the output) where no window can be driven.
        public static Walk Start(ITestOutputHelper output, string address)
        {
            if (!WindowDriver.HasTool("xdotool")) { output.WriteLine("Skipped: xdotool is not installed."); return null; }
            var display = PrivateDisplay.Start();
            if (display == null && !DesktopHost.HasDisplay()) { output.WriteLine("Skipped: no display (run under xvfb-run)."); return null; }
            try { return new Walk(display, output, address); }
            catch { display?.Dispose(); throw; }
        }

        private void CreateAccount(ServiceSettings settings, string address)
        {
            using var http = new HttpClient();
            var answer = http.PostAsJsonAsync($"{settings.Endpoints.IdentityToolkit}/v1/accounts:signUp?key={settings.Secondary.ApiKey}",
                new { email = address, password = "Window123", returnSecureToken = true }).GetAwaiter().GetResult();
            Assert.True(answer.IsSuccessStatusCode, answer.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        }

        public void Dispose()
        {
            Backend.DisposeAsync().AsTask().Wait(5000);
            Data.Dispose();
            _display?.Dispose();
        }
    }

    /// One run of the game in the real window, driven by xdotool.
    internal sealed class Window : IDisposable
    {
        private readonly DesktopHost _host;
        private readonly WindowDriver _driver;
        public bool IsOpen => _host.IsOpen;

        public Window(string title, string servicesUrl, string dataPath, IKeyValueStore store)
        {
            Application.DataPath = dataPath;
            Store.Current = store;
            var problems = new List<string>();
            ServiceStartup.Begin(ServiceSettings.Load(Application.ContentPath, dataPath, servicesUrl, problems), null);
            _host = new DesktopHost(new DesktopHostOptions { Title = title, Width = 1280, Height = 720, CaptureFrames = true });
            _driver = new WindowDriver(_host, title);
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

        public void Frames(int n) => _driver.Frames(n);

        public bool RunUntil(Func<bool> condition, float seconds = 15f) => _driver.RunUntil(condition, seconds);

        public bool Settled(string scene) => _host.Loop.Scenes.ActiveScene.Name == scene && GameManager.Instance != null
                                             && GameManager.Instance.isInputEnable && !GameManager.Instance.m_transitionUI.IsImageShowing
                                             && !mainMenu.Instance.m_isTransitioning;

        private Rect RectOf(string path)
        {
            var o = mainMenu.Instance.SceneObject.Transform.Find(path)?.SceneObject ?? SceneObject.Find(path)
                    ?? throw new InvalidOperationException("No object " + path);
            return o.GetComponent<UIRect>().ScreenRect;
        }

        /// Moves the real pointer onto the object and clicks it.
        public void Click(string path) => _driver.Click(RectOf(path), path);

        public void Type(string text) => _driver.Type(text);

        /// The share of pixels of a colour inside an object's rectangle, as drawn.
        public float Share(string path, Color color, float tolerance = 0.08f) => _driver.Share(RectOf(path), color, tolerance, step: 3);

        public void Dispose()
        {
            _host.Close();
            FirebaseApp.DisposeAll();
            ServiceStartup.Reset();
        }
    }
}
