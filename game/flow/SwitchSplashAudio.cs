// SwitchSplashAudio: the intro video's sound follows the stored music setting: muted when the
// stored record has music off, with sound otherwise (and without a stored record).
using Engine;
using Engine.Animation;
using Engine.Storage;

namespace Game.Flow;

public class SwitchSplashAudio : Behaviour
{
    public SaveData data;
    public VideoPlayer video;

    protected override void Awake()
    {
        video ??= GetComponent<VideoPlayer>();
        string json = Store.GetString(GameManager.SAVE_KEY, "");
        if (string.IsNullOrEmpty(json)) return;
        data = SaveData.FromJson(json);
        if (data == null || video == null) return;
        video.SetDirectAudioMute(0, !data.music);
    }
}
