// ValueSource: where a Remote Config value came from.
namespace Engine.Firebase;

public enum ValueSource
{
    /// Neither fetched nor a default: the empty value.
    StaticValue = 0,
    /// From the activated fetch.
    RemoteValue = 1,
    /// From SetDefaultsAsync.
    DefaultValue = 2,
}
