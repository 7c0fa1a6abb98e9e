// ArtIcon: the icons of the game's buttons and HUD.
using Engine.Art;
namespace Game.Art;

public enum ArtIcon
{
    Pencil,
    Eraser,
    Reset,
    Pause,
    Start,
    Bone,
    Lock,
    Star,
    Back,
    Home,
    Sound,
    Music,
    Gear,
    Close,
}
