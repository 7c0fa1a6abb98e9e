// Parameter: one typed parameter of an analytics event: an integer, a floating-point number or a text.
namespace Engine.Firebase;

public sealed class Parameter
{
    public string Name { get; }
    /// A long, a double or a string.
    public object Value { get; }

    public Parameter(string name, long value) { Name = name; Value = value; }
    public Parameter(string name, double value) { Name = name; Value = value; }
    public Parameter(string name, string value) { Name = name; Value = value ?? ""; }

    public override string ToString() => $"{Name}={Value}";
}
