// mainMenu landing screen variants: the landing screen is installed at run time from a content
// bundle. The built-in base bundle ships with the game; a variant named by the remote value
// "registration_variant" is downloaded once per install into the data folder and used on
// every later run. Every outcome is reported in "landing_screen_ready".
using System.Collections;
using Analytics;
using Engine;
using Engine.Firebase;
using Engine.Net;
using Engine.Storage;
using Engine.UI;
using Services.Bundles;

namespace Services;

public partial class mainMenu
{
    public enum LandingVariantReason { none = 0, stored = 1, downloaded = 2, noBaseScreen = 3, noRemoteConfig = 4, emptyRemoteConfig = 5 }

    public const string LANDING_USER_PROPERTY = "landingScreenVariant";
    public const string PLATFORM_NAME = "Android";
    /// Real seconds the download waits for the remote configuration before the base screen is used.
    public const float REMOTE_CONFIG_TIMEOUT = 20f;
    public const int DOWNLOAD_TIMEOUT_SECONDS = 60;
    /// Where the game's own bundles are, inside its content folder.
    public const string BUNDLE_CONTENT_FOLDER = "bundles";

    /// The folder of the built-in bundles (the streaming-assets folder of the build): the
    /// content folder's "bundles" unless set.
    public static string StreamingAssetsPath
    {
        get => s_streamingAssetsPath ?? Path.Combine(Application.ContentPath, BUNDLE_CONTENT_FOLDER);
        set => s_streamingAssetsPath = value;
    }

    private static string s_streamingAssetsPath;

    public static string BaseBundlePath => Path.Combine(StreamingAssetsPath, k_streaming_assets_bundle_folder, PLATFORM_NAME, k_base_landing_screen);

    private Coroutine m_landingLoader;

    public void SetLandingScreenVariation()
    {
        if (m_landingLoader != null) StopCoroutine(m_landingLoader);
        m_landingLoader = StartCoroutine(LoadLandingScreenVariant());
    }

    public IEnumerator LoadLandingScreenVariant()
    {
        m_landingScreenReady = false;
        landingTemplate = null;
        // The work starts on the next frame: a scene that starts the loader while it is being
        // built has every behaviour awake by then (the service singleton among them).
        yield return null;
        var baseBundle = ContentBundle.Open(BaseBundlePath, out string bundleError);
        SceneObject baseTemplate = null;
        string problem = null, detail = bundleError;
        if (baseBundle == null) problem = "Base landing screen doesn't exist";
        else if ((baseTemplate = Keep(baseBundle.LoadTemplate(k_base_landing_template, out detail))) == null) problem = "Base landing screen prefab cannot be loaded";
        if (problem != null)
        {
            Log.Error("Failed to load Landing Screen!");
            if (detail != null) Log.Warning("Landing screen: " + detail);
            FirebaseAnalyticsManager.Instance.SetUserProperty(LANDING_USER_PROPERTY, "old");
            SendLandingReady("old", LandingVariantReason.noBaseScreen, problem);
            m_landingScreenReady = true;
            m_landingLoader = null;
            yield break;
        }

        string stored = Store.GetString(k_player_prefs_landing_variant, "");
        if (string.IsNullOrEmpty(stored)) yield return DownloadLandingBundle();
        else LoadStoredVariant(stored);

        if (landingTemplate == null)
        {
            landingTemplate = baseTemplate;
            FirebaseAnalyticsManager.Instance.SetUserProperty(LANDING_USER_PROPERTY, "base");
        }
        else EngineObject.Destroy(baseTemplate);
        InstallLandingScreen(landingTemplate);
        m_landingScreenReady = true;
        m_landingLoader = null;
    }

    private void LoadStoredVariant(string stored)
    {
        var variant = RegistrationVariant.Parse(stored);
        if (variant == null || string.IsNullOrEmpty(variant.name_android) || string.IsNullOrEmpty(variant.prefab_name))
        {
            SendLandingReady("base", LandingVariantReason.stored, null);
            return;
        }
        var template = Keep(LoadVariantTemplate(variant, out string detail));
        if (template == null)
        {
            if (detail != null) Log.Warning("Stored landing variant unusable: " + detail);
            SendLandingReady("base", LandingVariantReason.stored, "Error loading prefab storedy ");
            return;
        }
        landingTemplate = template;
        FirebaseAnalyticsManager.Instance.SetUserProperty(LANDING_USER_PROPERTY, variant.name_android);
        SendLandingReady(variant.name_android, LandingVariantReason.stored, null);
    }

    /// Keeps a loaded template (inactive) under the screen root, which outlives the scene: a
    /// download may end after the first scene has given way to the game.
    private SceneObject Keep(SceneObject template)
    {
        template?.Transform.SetParent(Transform, false);
        return template;
    }

    /// The variant's template from its saved bundle, or null: no safe name, no file, a bundle
    /// that fails its checks, or no such template in it.
    private static SceneObject LoadVariantTemplate(RegistrationVariant variant, out string detail)
    {
        string path = BundleSources.VariantPath(Application.DataPath, variant.name_android);
        if (path == null) { detail = "the file name is not a plain file name"; return null; }
        var bundle = ContentBundle.Open(path, out detail);
        return bundle?.LoadTemplate(variant.prefab_name, out detail);
    }

    public IEnumerator DownloadLandingBundle()
    {
        var service = velomarPlusSystem.Instance;
        float start = GameLoop.Current.Time.UnscaledTime;
        while (service != null && !service.m_remoteConfigCompleted)
        {
            // The fetch never ends while Firebase is unavailable: the base screen is used for this
            // run and the choice is left open for the next one.
            if (GameLoop.Current.Time.UnscaledTime - start > REMOTE_CONFIG_TIMEOUT)
            {
                Log.Warning("Landing Variant -> remote configuration not ready in time; using the base screen.");
                SendLandingReady("base", LandingVariantReason.noRemoteConfig, null);
                yield break;
            }
            yield return null;
        }

        string remote = velomarPlusSystem.GetRemoteConfigString("registration_variant");
        var variant = RegistrationVariant.Parse(remote);
        if (variant == null || string.IsNullOrEmpty(variant.name_android) || string.IsNullOrEmpty(variant.prefab_name) || string.IsNullOrEmpty(variant.url_android))
        {
            SendLandingReady("base", variant == null ? LandingVariantReason.noRemoteConfig : LandingVariantReason.emptyRemoteConfig, null);
            StoreVariant("{}");
            yield break;
        }

        string path = BundleSources.VariantPath(Application.DataPath, variant.name_android);
        string refused = path == null ? "Landing Variant -> refused file name \"" + Printable(variant.name_android) + "\""
                       : !BundleSources.IsAllowedUrl(variant.url_android) ? "Landing Variant -> refused URL (only https is fetched)" : null;
        if (refused != null)
        {
            DownloadFailed(refused);
            yield break;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        float downloadStart = GameLoop.Current.Time.Time;
        var request = HttpRequest.DownloadToFile(variant.url_android, path, DOWNLOAD_TIMEOUT_SECONDS, ContentBundle.MAX_BUNDLE_BYTES);
        yield return request;
        if (request.Error != null)
        {
            DownloadFailed(request.Error);
            yield break;
        }
        Log.Info("Landing Variant -> Download saved to: " + path.Replace("/", "\\") + "\r\n" + request.Error);
        FirebaseAnalyticsManager.Instance.EmitEvent(new landing_screen_download_file
        {
            time_ms = (int)((GameLoop.Current.Time.Time - downloadStart) * 1000f), file = variant.url_android,
        });

        var template = Keep(LoadVariantTemplate(variant, out string detail));
        if (template == null)
        {
            // A file that is not a usable bundle counts as a missing template; it is not kept.
            try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            DownloadFailed("Unusable bundle: " + detail);
            yield break;
        }
        landingTemplate = template;
        StoreVariant(remote);
        FirebaseAnalyticsManager.Instance.SetUserProperty(LANDING_USER_PROPERTY, variant.name_android);
        SendLandingReady(variant.name_android, LandingVariantReason.downloaded, null);
    }

    private void DownloadFailed(string error)
    {
        FirebaseCrashlytics.DefaultInstance?.LogException(new DownloadLandingScreenFailed(error));
        SendLandingReady("base", LandingVariantReason.downloaded, error);
        StoreVariant("{}");
        Log.Error(error);
    }

    private static void StoreVariant(string json)
    {
        Store.SetString(k_player_prefs_landing_variant, json);
        Store.Save();
    }

    private static void SendLandingReady(string variation, LandingVariantReason reason, string error)
        => FirebaseAnalyticsManager.Instance.EmitEvent(new landing_screen_ready
        {
            variation_name = variation, reason = reason.ToString(), has_error = error != null ? 1 : 0, error_message = error ?? "",
        });

    private static string Printable(string s) => new(s.Take(60).Select(c => char.IsControl(c) ? '?' : c).ToArray());

    // ---- installation -------------------------------------------------------------------------

    /// Puts a hidden copy of the template right after the current landing screen, with the
    /// game's fonts, and makes it the landing screen.
    private void InstallLandingScreen(SceneObject template)
    {
        template.SetActive(false);
        var current = landingScreen;
        var parent = current?.Transform.Parent ?? Transform;
        var copy = EngineObject.Instantiate(template, parent);
        if (current != null) copy.Transform.SetSiblingIndex(current.Transform.GetSiblingIndex() + 1);
        ReplaceFonts(copy);
        copy.Name = template.Name;
        landingScreen = copy;
        EngineObject.Destroy(template);
        // A screen installed by an earlier run of the loader gives way to the new one.
        if (m_installedLanding != null && m_installedLanding == current) EngineObject.Destroy(current);
        m_installedLanding = copy;
    }

    private SceneObject m_installedLanding;

    /// A text designed in "PT Sans Bold" gets `fontPT` (and `fontPTLink` when its material is a
    /// link's); every other text gets `fontVelomaria` (and `fontVelomariaButton` for buttons).
    public void ReplaceFonts(SceneObject screen)
    {
        foreach (var text in screen.GetComponentsInChildren<Text>(includeInactive: true))
        {
            var font = text.SceneObject.GetComponent<TemplateFont>() ?? text.SceneObject.AddComponent<TemplateFont>();
            string asset = font.fontAsset ?? "", material = font.material ?? "";
            if (asset.Contains("PT Sans Bold")) font.Apply(fontPT, material.Contains("Link") ? fontPTLink : null);
            else font.Apply(fontVelomaria, material.Contains("Button") ? fontVelomariaButton : null);
        }
    }
}
