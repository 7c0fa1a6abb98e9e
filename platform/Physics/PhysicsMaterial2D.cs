// PhysicsMaterial2D: the surface of a collider: friction and bounciness. Shared by reference;
// after changing the values of a material in use, assign it again to apply them.
namespace Engine.Physics;

public sealed class PhysicsMaterial2D
{
    public string Name = "";
    /// Coulomb friction, 0 and up. Two touching surfaces combine as the square root of the product.
    public float Friction = 0.4f;
    /// 0 (no bounce) to 1 (fully elastic). Two touching surfaces take the larger value.
    public float Bounciness;

    public PhysicsMaterial2D() { }
    public PhysicsMaterial2D(string name, float friction = 0.4f, float bounciness = 0f) { Name = name; Friction = friction; Bounciness = bounciness; }

    internal static readonly PhysicsMaterial2D Default = new("Default");
}
