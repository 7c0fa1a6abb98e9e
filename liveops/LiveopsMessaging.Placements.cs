// LiveopsMessaging placements: which cross-promotion interstitial a named place of the game
// shows. The placements document comes once from remote configuration; per requested id an
// instance counts triggers and showings, and the showings rotate through the contents.
using System.Globalization;
using Engine;

namespace Velomar.Liveops.Messaging;

public partial class LiveopsMessaging
{
    /// Opens the interstitial of placement `id` when its conditions hold now; returns whether
    /// one was opened. `getFirebaseValue` returns the placements document.
    public bool ShowPlacement(string id, Func<string> getFirebaseValue)
    {
        if (m_isAdShowing)
        {
            Log.Warning("[KVZ+] ShowPlacement(" + LiveopsLimits.Quote(id) + "): an interstitial is already showing.");
            return false;
        }
        LoadPlacements(getFirebaseValue);
        if (m_kvzJson == null) return false;
        var instance = CheckPlacement(id);
        if (instance == null) return false;

        m_showPlacement = instance;
        var content = GetCurrentContent();
        if (content == null)
        {
            Log.Warning("[KVZ+] ShowPlacement(" + LiveopsLimits.Quote(id) + "): the placement has no content.");
            return false;
        }
        if (!HttpUrl(content.url) || (!string.IsNullOrEmpty(content.click_url) && !AbsoluteUrl(content.click_url)))
        {
            Log.Warning("[KVZ+] ShowPlacement(" + LiveopsLimits.Quote(id) + "): the content's page must be an http or https URL and its click URL absolute: url="
                        + LiveopsLimits.Quote(content.url) + " click_url=" + LiveopsLimits.Quote(content.click_url));
            return false;
        }
        string now = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        string adUrl = SetURLParam(content.url, "param", now);
        string clickUrl = string.IsNullOrEmpty(content.click_url) ? "" : AddVendorId(content.click_url);
        return ShowCustomInterstitial(adUrl, clickUrl, id, content);
    }

    /// Reads the placements document once; an absent or empty value is tried again next time.
    public void LoadPlacements(Func<string> getFirebaseValue)
    {
        if (m_rcInit) return;
        string json;
        try { json = getFirebaseValue?.Invoke(); }
        catch (Exception e)
        {
            Log.Warning("[KVZ+] LoadPlacements(): failed to read the placements: " + e.Message);
            return;
        }
        if (string.IsNullOrEmpty(json)) return;
        if (json.Length > LiveopsLimits.MAX_DOCUMENT_LENGTH)
        {
            Log.Warning("[KVZ+] LoadPlacements(): the placements document is too long (" + json.Length.ToString(CultureInfo.InvariantCulture) + " characters).");
            return;
        }
        var document = LiveopsJson.TryReadGeneral<KVZPlacement>(json, out string error);
        if (document == null)
        {
            Log.Warning("[KVZ+] LoadPlacements(): failed to parse the placements: " + LiveopsLimits.Quote(error));
            return;
        }
        m_kvzJson = document;
        m_rcInit = true;
    }

    /// The instance of `id` when it may be shown now, else none.
    public PlacementInstance CheckPlacement(string id)
    {
        var instance = GetPlacement(id);
        return instance != null && TestPlacement(instance) ? instance : null;
    }

    /// The run-time instance of `id`, made on first request from every placement of that id.
    public PlacementInstance GetPlacement(string id)
    {
        if (id == null) return null;
        if (m_placementInstances.TryGetValue(id, out var known)) return known;
        if (m_kvzJson?.placements == null) return null;
        var matching = m_kvzJson.placements.Where(p => p != null && p.id == id).ToList();
        if (matching.Count == 0) return null;
        var instance = new PlacementInstance { placements = matching };
        m_placementInstances[id] = instance;
        return instance;
    }

    /// Counts a trigger and looks for the first placement whose conditions hold now.
    public bool TestPlacement(PlacementInstance instance)
    {
        int now = SecondsSinceStart();
        instance.timesTriggered++;
        if (instance.timeStampFirstTriggered == 0) instance.timeStampFirstTriggered = now;
        for (m_showPlacementIndex = 0; m_showPlacementIndex < instance.placements.Count; m_showPlacementIndex++)
        {
            var placement = instance.placements[m_showPlacementIndex];
            if (!CheckConditions(placement.conditions, instance, now, m_timeStampLastShown)) continue;
            m_timeStampLastShown = now;
            instance.timeStampLastShown = now;
            instance.timesShown++;
            return true;
        }
        return false;
    }

    /// The content of the chosen placement for this showing: the showings of an id go round
    /// its contents in order.
    public Content GetCurrentContent()
    {
        var placement = m_showPlacement?.placements.ElementAtOrDefault(m_showPlacementIndex);
        var contents = placement?.content;
        if (contents == null || contents.Length == 0) return null;
        int index = (m_showPlacement.timesShown - 1) % contents.Length;
        return contents[index < 0 ? index + contents.Length : index];
    }

    /// Whole seconds since the app started (real time, unaffected by pauses of the game).
    private static int SecondsSinceStart() => GameLoop.Current == null ? 0 : (int)Time.RealtimeSinceStartup;

    private static bool AbsoluteUrl(string url) => LiveopsLimits.IsAcceptableUrl(url) && Uri.TryCreate(url, UriKind.Absolute, out _);
    private static bool HttpUrl(string url) => LiveopsLimits.IsAcceptableUrl(url) && Engine.Net.HttpRequest.IsFetchableUrl(url, out _);
}
