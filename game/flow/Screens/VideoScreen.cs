// VideoScreen: shows a video player's current frame in a raw image on the same object.
using Engine;
using Engine.Animation;
using Engine.UI;

namespace Game.Flow.Screens;

public class VideoScreen : Behaviour
{
    public VideoPlayer player;
    public RawImage image;

    protected override void Awake()
    {
        player ??= GetComponent<VideoPlayer>();
        image ??= GetComponent<RawImage>();
    }

    protected override void LateUpdate()
    {
        if (player == null || image == null) return;
        image.texture = player.CurrentFrameTexture;
    }
}
