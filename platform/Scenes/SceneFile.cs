// SceneFile: builds scene objects from a readable JSON file, so that designers add levels and
// screens without code. The shape of a file:
//   { "objects": [ { "name": "Ball", "prefab": "Ball", "position": [1, 2], "rotation": 30,
//                    "scale": [1, 1], "layer": 8, "active": true,
//                    "components": [ { "type": "CircleCollider2D", "Radius": 0.5 } ],
//                    "children": [ ... ] } ] }
// A component entry edits the object's first component of that type (a prefab's, say) or adds
// one. Its other properties set fields or properties of the same name (exact, else ignoring
// case): numbers, booleans, strings, enumerations by name, vectors as arrays, colours as
// "#RRGGBB[AA]" or arrays, lists and arrays, nested records as objects, references to objects
// and components as object paths ("Level/Ball"; a component is looked up on that object), and
// assets (sprites, textures, ...) as names resolved by the registered asset resolvers.
// Objects are built first and every field set before any Awake runs.
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine.Rendering;

namespace Engine.Scenes;

public sealed class SceneFile
{
    /// Turn an asset name into an object of the wanted type (sprite, texture, sound...), or null.
    public static readonly List<Func<Type, string, object>> AssetResolvers = new();

    private readonly string _source;
    private readonly List<(SceneObject Obj, JsonElement Json)> _built = new();
    private readonly List<string> _errors = new();

    public IReadOnlyList<string> Errors => _errors;
    /// The root objects the file created, in file order.
    public List<SceneObject> Roots { get; } = new();

    private SceneFile(string source) { _source = source; }

    /// Loads a file into the active scene; returns the loader (its Roots and Errors).
    public static SceneFile LoadFile(string path, Transform parent = null)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) { var f = new SceneFile(path); f.Fail($"cannot read the file: {e.Message}"); return f; }
        return Load(text, path, parent);
    }

    /// Loads JSON text (source names the text in messages).
    public static SceneFile Load(string json, string source = "scene", Transform parent = null)
    {
        var file = new SceneFile(source);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { file.Fail($"not valid JSON: {e.Message}"); return file; }
        using (doc)
        {
            var loop = GameLoop.Require();
            loop.BeginDeferredActivation();
            try
            {
                if (!doc.RootElement.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                    file.Fail("the file has no \"objects\" list");
                else
                {
                    foreach (var o in objects.EnumerateArray()) { var so = file.BuildObject(o, parent); if (so != null) file.Roots.Add(so); }
                    // Every component exists before any value is set, so that a reference may
                    // name a component of an object further down the file.
                    var components = new List<(Component Component, JsonElement Json, string Object)>();
                    foreach (var (obj, json2) in file._built) file.AddComponents(obj, json2, components);
                    foreach (var (component, values, objectName) in components)
                        foreach (var p in values.EnumerateObject())
                            if (p.Name != "type") file.SetMember(component, p.Name, p.Value, objectName);
                }
            }
            finally { loop.EndDeferredActivation(); }
        }
        return file;
    }

    private void Fail(string message)
    {
        string m = $"Scene file {_source}: {message}";
        _errors.Add(m);
        Log.Error(m);
    }

    // ---- objects ----------------------------------------------------------------------------

    private SceneObject BuildObject(JsonElement o, Transform parent)
    {
        if (o.ValueKind != JsonValueKind.Object) { Fail("an object entry is not a JSON object"); return null; }
        string name = o.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : "Object";
        SceneObject so = null;
        if (o.TryGetProperty("prefab", out var prefab) && prefab.ValueKind == JsonValueKind.String)
        {
            so = PrefabRegistry.Create(prefab.GetString());
            if (so == null) Fail($"object \"{name}\": unknown prefab \"{prefab.GetString()}\"");
            else { so.Name = name; if (parent != null) so.Transform.SetParent(parent, false); }
        }
        so ??= new SceneObject(name, parent);

        var t = so.Transform;
        if (o.TryGetProperty("position", out var pos)) t.LocalPosition = ReadVector3(pos, t.LocalPosition, name, "position");
        if (o.TryGetProperty("rotation", out var rot))
            t.LocalEulerAngles = rot.ValueKind == JsonValueKind.Number ? new Vector3(0, 0, rot.GetSingle()) : ReadVector3(rot, Vector3.Zero, name, "rotation");
        if (o.TryGetProperty("scale", out var sc))
            t.LocalScale = sc.ValueKind == JsonValueKind.Number ? new Vector3(sc.GetSingle(), sc.GetSingle(), 1) : ReadVector3(sc, Vector3.One, name, "scale", defaultZ: 1);
        if (o.TryGetProperty("layer", out var layer) && layer.TryGetInt32(out int l)) so.Layer = Math.Clamp(l, 0, 31);
        if (o.TryGetProperty("tag", out var tag) && tag.ValueKind == JsonValueKind.String) so.Tag = tag.GetString();

        _built.Add((so, o));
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
            var type = ComponentTypes.Find(typeName.GetString());
            if (type == null) { Fail($"object \"{so.Name}\": unknown component type \"{typeName.GetString()}\""); continue; }
            var component = so.Components.FirstOrDefault(x => type.IsInstanceOfType(x)) ?? so.AddComponent(type);
            added.Add((component, c, so.Name));
        }
    }

    // ---- fields -----------------------------------------------------------------------------

    private const BindingFlags MemberFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private void SetMember(object target, string member, JsonElement value, string objectName)
    {
        var type = target.GetType();
        var field = FindField(type, member);
        var prop = field == null ? FindProperty(type, member) : null;
        if (field == null && prop == null) { Fail($"object \"{objectName}\": {type.Name} has no field \"{member}\""); return; }
        var memberType = field?.FieldType ?? prop!.PropertyType;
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
        return p != null && p.CanWrite && p.GetIndexParameters().Length == 0 ? p : null;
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
            if (type == typeof(float)) { result = v.GetSingle(); return true; }
            if (type == typeof(double)) { result = v.GetDouble(); return true; }
            if (type == typeof(string)) { result = v.ValueKind == JsonValueKind.Null ? null : v.GetString(); return true; }
            if (type.IsEnum)
            {
                result = v.ValueKind == JsonValueKind.Number ? Enum.ToObject(type, v.GetInt32()) : Enum.Parse(type, v.GetString()!, ignoreCase: true);
                return true;
            }
            if (type == typeof(Vector2)) { var a = ReadFloats(v, 2); result = new Vector2(a[0], a[1]); return true; }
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
                foreach (var resolve in AssetResolvers)
                {
                    var asset = resolve(type, v.GetString());
                    if (asset != null) { result = asset; return true; }
                }
                Fail($"object \"{obj}\": {member}: no {type.Name} named \"{v.GetString()}\"");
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
                object record = type.IsValueType ? (current ?? Activator.CreateInstance(type)) : (current ?? Activator.CreateInstance(type, nonPublic: true));
                foreach (var p in v.EnumerateObject()) SetMember(record, p.Name, p.Value, obj);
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
        var a = ReadFloats(v, 2, 3);
        return new Vector3(a[0], a[1], a.Length > 2 ? a[2] : (fallback.Z != 0 ? fallback.Z : defaultZ));
    }

    private static float[] ReadFloats(JsonElement v, int min, int max = -1)
    {
        if (max < 0) max = min;
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException($"expected an array of {min} numbers");
        var list = v.EnumerateArray().Select(e => e.GetSingle()).ToArray();
        if (list.Length < min || list.Length > max) throw new FormatException($"expected {min}{(max > min ? $" to {max}" : "")} numbers, found {list.Length}");
        return list;
    }
}
