// RangedNumberRangeAttribute: bounds a RangedFloat field in the designers' editor; no effect at run time.
namespace Velomar.Common;

[AttributeUsage(AttributeTargets.Field)]
public sealed class RangedNumberRangeAttribute : Attribute
{
    public float Min { get; }
    public float Max { get; }
    public RangedNumberRangeAttribute(float min, float max) { Min = min; Max = max; }
}
