// RangedFloat: a float range with a random value from it.
namespace Velomar.Common;

[Serializable]
public struct RangedFloat
{
    public float m_min;
    public float m_max;

    public RangedFloat(float min, float max)
    {
        m_min = Math.Min(min, max);
        m_max = Math.Max(min, max);
    }

    /// Uniform in [m_min, m_max]; with a generator, m_min + (m_max - m_min) * its next double in [0, 1).
    public float GetRandomValue(Random generator = null)
        => generator == null ? RandomSource.Range(m_min, m_max) : m_min + (m_max - m_min) * (float)generator.NextDouble();

    public override string ToString() => $"{m_min} .. {m_max}";
}
