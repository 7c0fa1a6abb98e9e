// LayoutElement: overrides the sizes a layout group uses for its object (-1 leaves a value unset),
// or takes the object out of the group's layout.
namespace Engine.UI;

public sealed class LayoutElement : Behaviour
{
    public bool IgnoreLayout;
    public float MinWidth = -1f, MinHeight = -1f;
    public float PreferredWidth = -1f, PreferredHeight = -1f;
    public float FlexibleWidth = -1f, FlexibleHeight = -1f;
}
