using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace MetroCab.Engine;

// The first time a query reaches one of Jitter2's shape tests, the runtime compiles that test and its support
// functions and allocates as it does so. A car's probe reaches the sweep only when another car is really ahead
// of it, which in a round may first happen after a minute of play: one stray allocation in a steady frame. So
// before the first world is made, each query test the engine uses is run once on each primitive it builds,
// placed on a body as the game's shapes are, in a throwaway world of its own.
public sealed partial class PhysicsWorld
{
    static bool _queriesWarm;

    static void WarmQueries()
    {
        if (_queriesWarm) return;
        _queriesWarm = true;
        var world = new World();
        try
        {
            var body = world.CreateRigidBody();
            body.MotionType = MotionType.Static;
            RigidBodyShape[] prims = { new BoxShape(1f, 1f, 1f), new SphereShape(0.5f), new CapsuleShape(0.5f, 1f) };
            var sphere = new SupportPrimitives.Sphere(0.5f);
            var ori = JQuaternion.Identity;
            var from = new JVector(0f, 0f, -5f);
            var dir = JVector.UnitZ;
            foreach (var prim in prims)
            {
                var shape = new ColliderShape(null!, prim, JVector.Zero, JMatrix.Identity);
                body.AddShape(shape, MassInertiaUpdateMode.Preserve);
                // Through the interfaces the queries use, as they call them.
                if (shape is ISweepTestable st) st.Sweep(in sphere, in ori, in from, in dir, out _, out _, out _, out _);
                shape.Distance(in sphere, in ori, in from, out _, out _, out _, out _);
                if (shape is IRayCastable rc) rc.RayCast(in from, in dir, out _, out _);
            }
        }
        finally { world.Dispose(); }
    }
}
