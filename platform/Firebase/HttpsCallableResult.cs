// HttpsCallableResult: the "result" of a callable's answer, as plain values:
// Dictionary<string, object>, List<object>, string, long, double, bool or null.
namespace Engine.Firebase;

public sealed class HttpsCallableResult
{
    public object Data { get; }
    internal HttpsCallableResult(object data) { Data = data; }
}
