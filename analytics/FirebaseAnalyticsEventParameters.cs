// FirebaseAnalyticsEventParameters: the parameter list of one event being built, with the type
// rules of a parameter (tested on the declared type exactly).
using Engine;
using Engine.Firebase;

namespace Analytics;

public class FirebaseAnalyticsEventParameters
{
    public List<Parameter> Parameters { get; } = new();

    /// Adds one parameter; false when the type cannot be sent.
    public bool AddBaseTypeParam(string name, Type fieldType, object value)
    {
        if (fieldType == typeof(bool)) Parameters.Add(new Parameter(name, value is true ? 1L : 0L));
        else if (fieldType == typeof(int)) Parameters.Add(new Parameter(name, (long)(int)(value ?? 0)));
        else if (fieldType == typeof(float)) Parameters.Add(new Parameter(name, (double)(float)(value ?? 0f)));
        else if (fieldType == typeof(double)) Parameters.Add(new Parameter(name, (double)(value ?? 0d)));
        else if (fieldType == typeof(string)) Parameters.Add(new Parameter(name, Limit((string)value ?? "")));
        else if (fieldType != null && fieldType.IsEnum) Parameters.Add(new Parameter(name, value == null ? "" : Enum.GetName(fieldType, value) ?? value.ToString()));
        else return false;
        return true;
    }

    private static string Limit(string value)
    {
        int max = FirebaseAnalyticsManager.MaxStringParameterLength;
        if (value.Length <= max) return value;
        Log.Warning($"Attempted to log a string parameter over length {max}, the parameter will be limited to {max} characters. Parameter value was " + value);
        return value.Substring(0, max);
    }
}
