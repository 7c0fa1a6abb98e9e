// Temporary: members being built in their own files.
using System.Collections;

namespace Services;

public partial class velomarPlusSystem
{
    private void StartCountryLookup() { }
    private void RecordInstallVersion() { }
    private void CheckNewDay() { }
    private void RequestQVID() { }
    /// <summary>
    /// The yield break makes this an iterator that ends on its first step, without waiting a frame.
    /// </summary>
    public IEnumerator StartFetch(bool bypassCacheTime) { yield break; }


    /// <summary>
    /// Constant: true even while user is null.
    /// </summary>
    public bool isSignedIn() => true;
    public bool isUserValidated() => true;
}
