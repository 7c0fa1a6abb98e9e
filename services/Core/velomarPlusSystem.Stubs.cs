// Temporary: members being built in their own files.
using System.Collections;

namespace Services;

public partial class velomarPlusSystem
{
    public void initErrorCodes() { }
    private void StartCountryLookup() { }
    private void RecordInstallVersion() { }
    private void CheckNewDay() { }
    private void RequestQVID() { }
    public IEnumerator StartFetch(bool bypassCacheTime) { yield break; }

    /// Logs out of all the maker's apps.
    public int m_logoutMasterCount;
    public void LogoutMaster() => m_logoutMasterCount++;

    public bool isSignedIn() => true;
    public bool isUserValidated() => true;
}
