// ConfigValue: one Remote Config value, as text with typed readings, and its source.
using System.Globalization;

namespace Engine.Firebase;

public readonly struct ConfigValue
{
    public string StringValue { get; }
    public ValueSource Source { get; }

    internal ConfigValue(string value, ValueSource source) { StringValue = value ?? ""; Source = source; }

    /// "1", "true", "t", "yes", "y", "on" (any case) are true.
    public bool BooleanValue => StringValue.Trim().ToLowerInvariant() is "1" or "true" or "t" or "yes" or "y" or "on";
    public long LongValue => long.TryParse(StringValue.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l : 0;
    public double DoubleValue => double.TryParse(StringValue.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0;

    public override string ToString() => StringValue;
}
