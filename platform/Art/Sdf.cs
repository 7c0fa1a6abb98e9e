// Sdf: a shape as a signed distance function, the unit the generated art is built from.
using System.Numerics;

namespace Engine.Art;

/// A shape as a signed distance: negative inside, zero on the edge, positive outside.
public delegate float Sdf(Vector2 p);
