// SceneFile: builds scene objects from a readable JSON file, so that designers add levels and
// screens without code. The shape of a file:
//   { "objects": [ { "name": "Ball", "prefab": "Ball", "position": [1, 2], "rotation": 30,
//                    "scale": [1, 1], "layer": 8, "active": true,
//                    "components": [ { "type": "CircleCollider2D", "Radius": 0.5 } ],
//                    "children": [ ... ] } ] }
// A component entry edits the object's first component of that type (a prefab's, say) or adds
// one. Its other properties set public fields or properties of the same name (exact, else
// ignoring case), where the catalog's rules allow that type and member: numbers, booleans,
// strings, enumerations by name, vectors as arrays, colours as "#RRGGBB[AA]" or arrays, lists
// and arrays, nested records as objects, references to objects and components as object paths
// ("Level/Ball"; a component is looked up on that object), and assets (sprites, textures, ...)
// as names resolved by the catalog the file is loaded with.
// Objects are built first and every field set before any Awake runs. A file that breaks a
// rule (a type, member or event target not allowed, a limit, a value of the wrong shape) or
// holds any other mistake is refused as a whole: what it built is destroyed before anything
// wakes, and Refused is set.
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine.Rendering;

namespace Engine.Scenes;

public sealed class SceneFile
{
    private readonly string _source;
    private readonly SceneCatalog _catalog;
    private readonly SceneRules _rules;
    private readonly List<(SceneObject Obj, JsonElement Json)> _built = new();
    private readonly List<string> _errors = new();

    public IReadOnlyList<string> Errors => _errors;
    /// The file was refused: nothing it described is in the scene.
    public bool Refused { get; private set; }
    /// The root objects the file created, in file order.
    public List<SceneObject> Roots { get; } = new();

    private SceneFile(string source, SceneCatalog catalog)
    {
        _source = source;
        _catalog = catalog ?? SceneCatalog.Empty;
        _rules = _catalog.Rules ?? new SceneRules();
    }

    /// Loads a file into the active scene with the prefabs and assets of `catalog`; returns the
    /// loader (its Roots and Errors).
    public static SceneFile LoadFile(string path, SceneCatalog catalog, Transform parent = null)
    {
        string text;
        var refused = new SceneFile(path, catalog);
        try
        {
            long size = new FileInfo(path).Length;
            if (size > refused._rules.MaxFileBytes) { refused.Refuse($"the file has {size} bytes, more than the {refused._rules.MaxFileBytes} allowed"); return refused; }
            text = File.ReadAllText(path);
        }
        catch (Exception e) { refused.Refuse($"cannot read the file: {e.Message}"); return refused; }
        return Load(text, catalog, path, parent);
    }

    /// Loads JSON text (source names the text in messages).
    public static SceneFile Load(string json, SceneCatalog catalog, string source = "scene", Transform parent = null)
    {
        var file = new SceneFile(source, catalog);
        if (json.Length > file._rules.MaxFileBytes) { file.Refuse($"the text has {json.Length} characters, more than the {file._rules.MaxFileBytes} allowed"); return file; }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 32 }); }
        catch (JsonException e) { file.Refuse($"not valid JSON: {e.Message}"); return file; }
        using (doc)
        {
            var loop = GameLoop.Require();
            loop.BeginDeferredActivation();
            try
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                    file.Fail("the file has no \"objects\" list");
                else
                {
                    foreach (var o in objects.EnumerateArray()) { var so = file.BuildObject(o, parent); if (so != null) file.Roots.Add(so); }
                    // Every component exists before any value is set, so that a reference may
                    // name a component of an object further down the file. Every mistake is
                    // reported, also after the first: nothing wakes before the end.
                    var components = new List<(Component Component, JsonElement Json, string Object)>();
                    foreach (var (obj, json2) in file._built) file.AddComponents(obj, json2, components);
                    foreach (var (component, values, objectName) in components)
                        foreach (var p in values.EnumerateObject())
                            if (p.Name != "type") file.SetMember(component, p.Name, p.Value, objectName);
                }
            }
            catch (Exception e) { file.Fail($"cannot be built: {e.Message}"); }
            finally
            {
                // Refused before anything wakes: no Awake of a half-built level runs.
                if (file._errors.Count > 0) file.DestroyBuilt();
                loop.EndDeferredActivation();
            }
        }
        return file;
    }

    private void Fail(string message)
    {
        string m = $"Scene file {_source}: {message}";
        _errors.Add(m);
        Log.Error(m);
    }

    private void Refuse(string message)
    {
        Fail(message);
        Refused = true;
    }

    private void DestroyBuilt()
    {
        foreach (var (obj, _) in _built)
            if (!obj.IsDestroyed && (obj.Transform.Parent == null || !_built.Exists(b => b.Obj == obj.Transform.Parent.SceneObject)))
                EngineObject.DestroyImmediate(obj);
        _built.Clear();
        Roots.Clear();
        Refused = true;
        Log.Error($"Scene file {_source} was refused: {_errors.Count} problem(s); nothing of it was loaded.");
    }

    // ---- objects ----------------------------------------------------------------------------

    private SceneObject BuildObject(JsonElement o, Transform parent)
    {
        if (o.ValueKind != JsonValueKind.Object) { Fail("an object entry is not a JSON object"); return null; }
        string name = o.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : "Object";
        if (_built.Count >= _rules.MaxObjects) throw new FormatException($"more than {_rules.MaxObjects} objects");
        SceneObject so = null;
        if (o.TryGetProperty("prefab", out var prefab) && prefab.ValueKind == JsonValueKind.String)
        {
            so = _catalog.Create(prefab.GetString());
            if (so == null) Fail($"object \"{name}\": unknown prefab \"{prefab.GetString()}\"");
            else { so.Name = name; if (parent != null) so.Transform.SetParent(parent, false); }
        }
        so ??= new SceneObject(name, parent);
        _built.Add((so, o));

        var t = so.Transform;
        try
        {
            if (o.TryGetProperty("position", out var pos)) t.LocalPosition = ReadVector3(pos, t.LocalPosition, name, "position");
            if (o.TryGetProperty("rotation", out var rot))
                t.LocalEulerAngles = rot.ValueKind == JsonValueKind.Number ? new Vector3(0, 0, Coordinate(rot)) : ReadVector3(rot, Vector3.Zero, name, "rotation");
            if (o.TryGetProperty("scale", out var sc))
                t.LocalScale = sc.ValueKind == JsonValueKind.Number ? new Vector3(Coordinate(sc), Coordinate(sc), 1) : ReadVector3(sc, Vector3.One, name, "scale", defaultZ: 1);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException) { Fail($"object \"{name}\": {e.Message}"); }
        if (o.TryGetProperty("layer", out var layer))
        {
            if (layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out int l) && l is >= 0 and <= 31) so.Layer = l;
            else Fail($"object \"{name}\": layer must be a whole number 0..31");
        }
        if (o.TryGetProperty("tag", out var tag) && tag.ValueKind == JsonValueKind.String) so.Tag = tag.GetString();

        if (o.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
            foreach (var c in children.EnumerateArray()) BuildObject(c, so.Transform);
        if (o.TryGetProperty("active", out var active) && active.ValueKind == JsonValueKind.False) so.SetActive(false);
        return so;
    }

    private void AddComponents(SceneObject so, JsonElement o, List<(Component, JsonElement, string)> added)
    {
        if (!o.TryGetProperty("components", out var comps) || comps.ValueKind != JsonValueKind.Array) return;
        foreach (var c in comps.EnumerateArray())
        {
            if (!c.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String) { Fail($"object \"{so.Name}\": a component has no \"type\""); continue; }
            if (!_rules.AllowsComponent(typeName.GetString())) { Fail($"object \"{so.Name}\": component type \"{typeName.GetString()}\" is not one a file may use"); continue; }
            var type = ComponentTypes.Find(typeName.GetString());
            if (type == null) { Fail($"object \"{so.Name}\": unknown component type \"{typeName.GetString()}\""); continue; }
            var component = so.Components.FirstOrDefault(x => type.IsInstanceOfType(x)) ?? so.AddComponent(type);
            added.Add((component, c, so.Name));
        }
    }

    // ---- fields -----------------------------------------------------------------------------

    // Files reach public members only, and of those only what the rules allow.
    private const BindingFlags MemberFlags = BindingFlags.Instance | BindingFlags.Public;

    private void SetMember(object target, string member, JsonElement value, string objectName)
    {
        var type = target.GetType();
        var field = FindField(type, member);
        var prop = field == null ? FindProperty(type, member) : null;
        if (field == null && prop == null) { Fail($"object \"{objectName}\": {type.Name} has no field \"{member}\""); return; }
        var memberType = field?.FieldType ?? prop!.PropertyType;
        string realName = field?.Name ?? prop!.Name;
        if (field is { IsInitOnly: true } || !_rules.AllowsMember(type, realName, memberType))
        { Fail($"object \"{objectName}\": {type.Name}.{realName} is not a field a file may set"); return; }
        var current = field != null ? field.GetValue(target) : (prop!.CanRead ? prop.GetValue(target) : null);
        if (!TryConvert(value, memberType, current, objectName, member, out var converted)) return;
        try
        {
            if (field != null) field.SetValue(target, converted);
            else prop!.SetValue(target, converted);
        }
        catch (Exception e) { Fail($"object \"{objectName}\": cannot set {type.Name}.{member}: {e.Message}"); }
    }

    private static FieldInfo FindField(Type type, string name)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            var f = t.GetField(name, MemberFlags | BindingFlags.DeclaredOnly);
            if (f != null) return f;
        }
        for (var t = type; t != null; t = t.BaseType)
        {
            var f = t.GetFields(MemberFlags | BindingFlags.DeclaredOnly).FirstOrDefault(x => string.Equals(x.Name, name, StringComparison.OrdinalIgnoreCase));
            if (f != null) return f;
        }
        return null;
    }

    private static PropertyInfo FindProperty(Type type, string name)
    {
        var p = type.GetProperty(name, MemberFlags) ?? type.GetProperties(MemberFlags).FirstOrDefault(x => string.Equals(x.Name, name, StringComparison.OrdinalIgnoreCase));
        return p != null && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 ? p : null;
    }

    private bool TryConvert(JsonElement v, Type type, object current, string obj, string member, out object result)
    {
        result = null;
        try
        {
            var underlying = Nullable.GetUnderlyingType(type);
            if (underlying != null)
            {
                if (v.ValueKind == JsonValueKind.Null) return true;
                type = underlying;
            }
            if (type == typeof(bool)) { result = v.GetBoolean(); return true; }
            if (type == typeof(int)) { result = v.GetInt32(); return true; }
            if (type == typeof(long)) { result = v.GetInt64(); return true; }
            if (type == typeof(float)) { result = Finite(v); return true; }
            if (type == typeof(double)) { result = (double)Finite(v); return true; }
            if (type == typeof(string)) { result = v.ValueKind == JsonValueKind.Null ? null : v.GetString(); return true; }
            if (type.IsEnum)
            {
                result = v.ValueKind == JsonValueKind.Number ? Enum.ToObject(type, v.GetInt32()) : Enum.Parse(type, v.GetString()!, ignoreCase: true);
                return true;
            }
            if (type == typeof(Vector2)) { var a = ReadCoordinates(v, 2); result = new Vector2(a[0], a[1]); return true; }
            if (type == typeof(Vector3)) { result = ReadVector3(v, Vector3.Zero, obj, member); return true; }
            if (type == typeof(Color))
            {
                if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString(), out var c)) { result = c; return true; }
                var a = ReadFloats(v, 3, 4);
                result = new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f);
                return true;
            }
            if (v.ValueKind == JsonValueKind.Null) { result = null; return true; }
            if (typeof(EngineObject).IsAssignableFrom(type))
            {
                result = ResolveReference(v.GetString(), type);
                if (result == null) { Fail($"object \"{obj}\": {member} refers to \"{v.GetString()}\", which has no {type.Name}"); return false; }
                return true;
            }
            if (v.ValueKind == JsonValueKind.String)
            {
                var asset = _catalog.FindAsset(type, v.GetString());
                if (asset != null) { result = asset; return true; }
                Fail($"object \"{obj}\": {member}: no {type.Name} named \"{v.GetString()}\"");
                return false;
            }
            if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() > _rules.MaxListItems)
            {
                Fail($"object \"{obj}\": {member} has {v.GetArrayLength()} items, more than the {_rules.MaxListItems} allowed");
                return false;
            }
            if (type.IsArray && v.ValueKind == JsonValueKind.Array)
            {
                var et = type.GetElementType()!;
                var arr = Array.CreateInstance(et, v.GetArrayLength());
                int i = 0;
                foreach (var item in v.EnumerateArray())
                {
                    if (!TryConvert(item, et, null, obj, $"{member}[{i}]", out var e)) return false;
                    arr.SetValue(e, i++);
                }
                result = arr; return true;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && v.ValueKind == JsonValueKind.Array)
            {
                var et = type.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(type)!;
                int i = 0;
                foreach (var item in v.EnumerateArray())
                {
                    if (!TryConvert(item, et, null, obj, $"{member}[{i++}]", out var e)) return false;
                    list.Add(e);
                }
                result = list; return true;
            }
            if (v.ValueKind == JsonValueKind.Object && (type.IsClass || type.IsValueType))
            {
                if (!_rules.AllowsRecord(type)) { Fail($"object \"{obj}\": {member}: a {type.Name} cannot be written in a file"); return false; }
                object record = type.IsValueType ? (current ?? Activator.CreateInstance(type)) : (current ?? Activator.CreateInstance(type, nonPublic: true));
                int errors = _errors.Count;
                foreach (var p in v.EnumerateObject()) SetMember(record, p.Name, p.Value, obj);
                if (_errors.Count > errors) return false;
                if (_rules.CheckValue(record) is { } problem) { Fail($"object \"{obj}\": {member}: {problem}"); return false; }
                result = record; return true;
            }
            Fail($"object \"{obj}\": {member}: cannot read a {type.Name} from {v.ValueKind}");
            return false;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException or MissingMethodException)
        {
            Fail($"object \"{obj}\": {member}: {e.Message}");
            return false;
        }
    }

    /// A path "A/B/C" from a root object of this file (or of the scene); a component type
    /// takes that object's first component of the type.
    private object ResolveReference(string path, Type type)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var parts = path.Split('/', 2);
        SceneObject root = Roots.FirstOrDefault(r => r.Name == parts[0]) ?? _built.Select(b => b.Obj).FirstOrDefault(b => b.Name == parts[0] && b.Transform.Parent == null) ?? SceneObject.Find(parts[0]);
        if (root == null) return null;
        var target = parts.Length > 1 ? root.Transform.Find(parts[1])?.SceneObject : root;
        if (target == null) return null;
        if (type == typeof(SceneObject)) return target;
        if (type == typeof(Transform)) return target.Transform;
        return target.Components.FirstOrDefault(type.IsInstanceOfType);
    }

    private Vector3 ReadVector3(JsonElement v, Vector3 fallback, string obj, string member, float defaultZ = 0)
    {
        var a = ReadCoordinates(v, 2, 3);
        return new Vector3(a[0], a[1], a.Length > 2 ? a[2] : (fallback.Z != 0 ? fallback.Z : defaultZ));
    }

    /// Numbers of a vector, each within the rules' coordinate range.
    private float[] ReadCoordinates(JsonElement v, int min, int max = -1)
    {
        var a = ReadFloats(v, min, max);
        foreach (float x in a) CheckCoordinate(x);
        return a;
    }

    private float Coordinate(JsonElement v) => CheckCoordinate(Finite(v));

    private float CheckCoordinate(float x)
    {
        if (MathF.Abs(x) > _rules.MaxCoordinate) throw new FormatException($"{x} is outside the range of ±{_rules.MaxCoordinate}");
        return x;
    }

    /// A number as a float; a string, or a number too large for a float, is refused.
    private static float Finite(JsonElement v)
    {
        float f = v.GetSingle();
        if (!float.IsFinite(f)) throw new FormatException($"{v.GetRawText()} is too large");
        return f;
    }

    private static float[] ReadFloats(JsonElement v, int min, int max = -1)
    {
        if (max < 0) max = min;
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException($"expected an array of {min} numbers, found {v.ValueKind}");
        var list = v.EnumerateArray().Select(Finite).ToArray();
        if (list.Length < min || list.Length > max) throw new FormatException($"expected {min}{(max > min ? $" to {max}" : "")} numbers, found {list.Length}");
        return list;
    }
}
