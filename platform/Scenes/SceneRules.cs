// SceneRules: what a scene file may do besides placing prefabs: the component types it may add
// or change and, per type, the public members it may set; the record types its nested objects
// may fill, with their members; checks on the values it builds (where an event may point);
// and limits on its size. A file that breaks any rule is refused as a whole. The default
// allows no component and no record: whoever loads files says what they may use.
namespace Engine.Scenes;

public sealed class SceneRules
{
    /// Largest file read, in bytes.
    public const int MAX_FILE_BYTES = 1024 * 1024;
    /// Most objects (children included) one file may make.
    public const int MAX_OBJECTS = 1000;
    /// Most items in one list or array (the points of a ground or a stroke, say).
    public const int MAX_LIST_ITEMS = 4096;
    /// Largest absolute value of a position, scale or vector coordinate.
    public const float MAX_COORDINATE = 10000f;

    private readonly Dictionary<string, HashSet<string>> _components = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, HashSet<string>> _records = new();
    private readonly List<Type> _anyMemberOfType = new();
    private readonly List<(Type Type, Func<object, string> Check)> _checks = new();

    public int MaxFileBytes { get; set; } = MAX_FILE_BYTES;
    public int MaxObjects { get; set; } = MAX_OBJECTS;
    public int MaxListItems { get; set; } = MAX_LIST_ITEMS;
    public float MaxCoordinate { get; set; } = MAX_COORDINATE;

    /// Allows the component type (by its short name, as files write it) with these members.
    public SceneRules Component(string typeName, params string[] members)
    {
        if (!_components.TryGetValue(typeName, out var set)) _components[typeName] = set = new HashSet<string>(StringComparer.Ordinal);
        set.UnionWith(members);
        return this;
    }

    /// Allows nested objects of type T with these members.
    public SceneRules Record<T>(params string[] members) => Record(typeof(T), members);

    public SceneRules Record(Type type, params string[] members)
    {
        if (!_records.TryGetValue(type, out var set)) _records[type] = set = new HashSet<string>(StringComparer.Ordinal);
        set.UnionWith(members);
        return this;
    }

    /// Allows every member of an allowed component whose type is `type` (or derives from it),
    /// such as sound fields that name an asset.
    public SceneRules AnyMemberOfType(Type type)
    {
        _anyMemberOfType.Add(type);
        return this;
    }

    /// Adds a check on every built value of type T: null when it is fine, else the reason.
    public SceneRules Check<T>(Func<T, string> check)
    {
        _checks.Add((typeof(T), o => check((T)o)));
        return this;
    }

    public bool AllowsComponent(string typeName) => _components.ContainsKey(typeName);

    /// The allowed component type names and their members, for documentation checks.
    public IReadOnlyDictionary<string, HashSet<string>> Components => _components;

    /// Whether files may set `member` (of type `memberType`) on `owner`, a component or record.
    public bool AllowsMember(Type owner, string member, Type memberType)
    {
        if (_records.TryGetValue(owner, out var recordMembers)) return recordMembers.Contains(member);
        for (var t = owner; t != null; t = t.BaseType)
            if (_components.TryGetValue(t.Name, out var set))
                return set.Contains(member) || _anyMemberOfType.Exists(a => a.IsAssignableFrom(memberType));
        return false;
    }

    public bool AllowsRecord(Type type) => _records.ContainsKey(type);

    /// The allowed record types and their members, for documentation checks.
    public IReadOnlyDictionary<Type, HashSet<string>> Records => _records;

    /// The first failed check on a built value, or null.
    public string CheckValue(object value)
    {
        if (value == null) return null;
        foreach (var (type, check) in _checks)
            if (type.IsInstanceOfType(value) && check(value) is { } problem) return problem;
        return null;
    }
}
