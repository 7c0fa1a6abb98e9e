// LayerMask: a set of physics layers (0 to 31) as a bit mask.
namespace Engine.Physics;

public struct LayerMask
{
    public int Value;

    public LayerMask(int value) { Value = value; }

    public static readonly LayerMask Everything = new(-1);
    public static readonly LayerMask Nothing = new(0);

    /// The mask of the given layers.
    public static LayerMask Of(params int[] layers)
    {
        int v = 0;
        foreach (var l in layers) if (l >= 0 && l < 32) v |= 1 << l;
        return new LayerMask(v);
    }

    public bool Contains(int layer) => layer >= 0 && layer < 32 && (Value & (1 << layer)) != 0;

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);

    public override string ToString() => $"LayerMask 0x{Value:X8}";
}
