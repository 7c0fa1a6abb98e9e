// SignIcon: puts the icon that fits a tutorial sign on its renderer: the one named in `icon`,
// or else the one its sign's name speaks of (Draw, Erase, Reset, Cannon, Scroll, ...).
using Engine;
using Engine.Art;
using Game.Art;
using Engine.Rendering;

namespace Game.Gameplay.Prefabs;

public class SignIcon : Behaviour
{
    /// An ArtIcon name, "Ball" or "Cannon"; empty picks from the sign's name.
    public string icon = "";

    protected override void Awake()
    {
        var sr = GetComponent<SpriteRenderer>();
        if (sr == null) return;
        string key = string.IsNullOrEmpty(icon) ? FromName(Transform.Parent?.SceneObject.Name ?? Name) : icon;
        var tex = key switch
        {
            "Ball" => ArtTextures.Ball(),
            "Cannon" => WorldTextures.Cannon(),
            _ => ArtTextures.Icon(Enum.TryParse<ArtIcon>(key, out var i) ? i : ArtIcon.Star),
        };
        float side = MathF.Max(tex.Width, tex.Height);
        sr.Sprite = Sprite.Create(tex, side / 0.8f, key);
    }

    public static string FromName(string name)
    {
        string n = (name ?? "").ToLowerInvariant();
        if (n.Contains("draw") || n.Contains("vanish") || n.Contains("pencil")) return nameof(ArtIcon.Pencil);
        if (n.Contains("erase")) return nameof(ArtIcon.Eraser);
        if (n.Contains("reset") || n.Contains("retry")) return nameof(ArtIcon.Reset);
        if (n.Contains("boost") || n.Contains("tap") || n.Contains("jump")) return "Ball";
        if (n.Contains("cannon")) return "Cannon";
        if (n.Contains("scroll") || n.Contains("pan")) return nameof(ArtIcon.Back);
        if (n.Contains("bone")) return nameof(ArtIcon.Bone);
        if (n.Contains("start") || n.Contains("play")) return nameof(ArtIcon.Start);
        return nameof(ArtIcon.Star);
    }
}
