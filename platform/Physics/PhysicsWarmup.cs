// PhysicsWarmup: steps a small throwaway world (a ball rolling down a slope onto a box) so that
// the physics library's first step in a scene does not pay for compiling its generic code (its
// broad phase and solvers are generic over value types, which no warm-up by method reaches).
// Safe on any thread: the world is its own, and it holds no chain shapes, whose contacts share
// static scratch shapes inside the library.
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine.Physics;

public static class PhysicsWarmup
{
    private const int STEPS = 120;

    /// Builds and steps the throwaway world; returns whether the ball rolled (the world stepped).
    public static bool Run()
    {
        var world = new World(new AVec(0f, -9.81f));
        var slope = world.CreateBody(AVec.Zero, 0f, BodyType.Static);
        slope.CreateEdge(new AVec(-4f, 3f), new AVec(2f, 0f));
        var box = world.CreateBody(new AVec(3f, 0.5f), 0f, BodyType.Static);
        box.CreateRectangle(1f, 1f, 1f, AVec.Zero);
        var ball = world.CreateBody(new AVec(-3.5f, 4f), 0f, BodyType.Dynamic);
        ball.CreateCircle(0.25f, 1f).Restitution = 0.2f;
        var sensor = world.CreateBody(new AVec(0f, 1.5f), 0f, BodyType.Static);
        sensor.CreateCircle(0.5f, 1f).IsSensor = true;
        for (int i = 0; i < STEPS; i++) world.Step(0.02f);
        float x = ball.Position.X;
        world.Clear();
        return x > -3.5f;
    }
}
