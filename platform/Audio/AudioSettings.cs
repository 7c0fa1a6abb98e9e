// AudioSettings: the output format and the notification that the audio output changed (a
// device was added, removed or re-opened). Hosts call NotifyConfigurationChanged when they
// re-open the output; Reset re-opens the current loop's device and notifies.
namespace Engine.Audio;

public static class AudioSettings
{
    public static int OutputSampleRate => SoftwareMixer.SAMPLE_RATE;

    /// Raised on the main thread; the argument tells whether the output device changed.
    public static event Action<bool> OnAudioConfigurationChanged;

    public static void NotifyConfigurationChanged(bool deviceWasChanged)
    {
        var handlers = OnAudioConfigurationChanged;
        if (handlers == null) return;
        foreach (Action<bool> h in handlers.GetInvocationList())
        {
            try { h(deviceWasChanged); }
            catch (Exception e) { Log.Error($"Audio configuration change handler failed: {e}"); }
        }
    }

    /// Re-opens the current loop's sound device (if it uses one) and raises the notification.
    public static void Reset()
    {
        AudioSystem.Current?.RestartDevice();
        NotifyConfigurationChanged(true);
    }
}
