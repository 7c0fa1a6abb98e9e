// PhysicsWorld2D, layers: which layers collide with which, applied to the fixtures' filters.
using nkast.Aether.Physics2D.Dynamics;

namespace Engine.Physics;

public sealed partial class PhysicsWorld2D
{
    private readonly int[] _layerMasks = new int[32];
    private int _layerCheckFrame = -1;

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if ((uint)a > 31 || (uint)b > 31) { Log.Warning($"IgnoreLayerCollision: layers are 0 to 31, got {a} and {b}."); return; }
        if (ignore) { _layerMasks[a] &= ~(1 << b); _layerMasks[b] &= ~(1 << a); }
        else { _layerMasks[a] |= 1 << b; _layerMasks[b] |= 1 << a; }
        foreach (var c in _colliders) if (c.HasShapes) ApplyFilter(c);
    }

    public bool GetIgnoreLayerCollision(int a, int b)
        => (uint)a <= 31 && (uint)b <= 31 && (_layerMasks[a] & (1 << b)) == 0;

    /// The layers that colliders on `layer` collide with.
    public int GetLayerCollisionMask(int layer) => (uint)layer <= 31 ? _layerMasks[layer] : 0;

    private void ApplyFilter(Collider2D c)
    {
        c.FilterLayer = c.SceneObject.Layer;
        foreach (var f in c.Fixtures) ApplyFilter(c, f);
    }

    internal void ApplyFilter(Collider2D c, Fixture f)
    {
        int layer = c.SceneObject.Layer;
        var categories = (Category)(1 << layer);
        var mask = (Category)_layerMasks[layer];
        if (f.Body == null && FilterFields.Available)
        {
            // Not yet on a body: a change through the properties would refilter a fixture that
            // has no proxies (and fail); set the values directly.
            FilterFields.Set(f, categories, mask);
            return;
        }
        // Each change refilters the fixture's contacts and touches every proxy: only change what differs.
        if (f.CollisionCategories != categories) f.CollisionCategories = categories;
        if (f.CollidesWith != mask) f.CollidesWith = mask;
    }

    /// The filter fields of a fixture, for setting them before it joins a body.
    private static class FilterFields
    {
        private static readonly System.Reflection.FieldInfo Categories = typeof(Fixture).GetField("_collisionCategories", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
        private static readonly System.Reflection.FieldInfo CollidesWith = typeof(Fixture).GetField("_collidesWith", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
        public static readonly bool Available = Categories != null && CollidesWith != null;
        public static void Set(Fixture f, Category categories, Category mask) { Categories.SetValue(f, categories); CollidesWith.SetValue(f, mask); }
    }
}
