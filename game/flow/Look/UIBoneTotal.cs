// UIBoneTotal: writes the bones collected in every world, out of all there are, into a text
// ("42/60") when its screen starts.
using Engine;
using Engine.UI;

namespace Game.Flow;

public class UIBoneTotal : Behaviour
{
    public Text text;

    protected override void Start()
    {
        var gm = GameManager.Instance;
        if (text == null || gm == null) return;
        int total = 0;
        for (int w = 0; w < GameManager.WORLD_COUNT; w++) total += gm.GetWorldBones(w);
        text.text = $"{total}/{GameManager.WORLD_COUNT * GameManager.LEVELS_PER_WORLD * 3}";
    }
}
