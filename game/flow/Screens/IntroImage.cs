// IntroImage: shows a video's image only once the video has a frame to show, so the screen
// behind it stays visible while the video waits to play.
using Engine;
using Engine.UI;

namespace Game.Flow.Screens;

public class IntroImage : Behaviour
{
    public RawImage image;

    protected override void LateUpdate()
    {
        if (image != null) image.Enabled = image.texture != null;
    }
}
