// Material: a named shader with integer and vector parameters that the game sets and a
// renderer's shader reads.
using System.Numerics;

namespace Game.Gameplay;

[Serializable]
public sealed class Material
{
    public string shaderName = "";
    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, Vector4> _vectors = new();

    public void SetInt(string name, int value) => _ints[name] = value;
    public int GetInt(string name) => _ints.TryGetValue(name, out var v) ? v : 0;
    public void SetVector(string name, Vector4 value) => _vectors[name] = value;
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
}
