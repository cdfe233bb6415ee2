using System.Numerics;
using MetroCab.Engine;
using Xunit;
using static MetroCab.Engine.Tests.Physics.PhysicsFixture;
using P = MetroCab.Engine.Physics;

namespace MetroCab.Engine.Tests.Physics;

/// <summary>A turn of a transform alone is passed over by the physics step only when it can move no static
/// collider (a spinning pickup's trigger sphere round its own origin); every other turn moves what it carries.</summary>
public class TurnedStaticTests
{
    // What the spinning object carries, 3 m out along its +x unless it sits on the object itself.
    public enum Carried { Nothing, BoxOnChild, SphereOffCentre, BoxOnItself }

    static GameObject Spinner(Carried carried)
    {
        Fresh();
        var spinner = new GameObject("spinner");
        // The pickup's own trigger sphere round its origin is there in every case: it alone must not hide the rest.
        var own = spinner.AddComponent<SphereCollider>();
        own.isTrigger = true;
        own.radius = 0.5f;
        switch (carried)
        {
            case Carried.BoxOnChild:
                var child = new GameObject("child");
                child.transform.SetParent(spinner.transform, false);
                child.transform.localPosition = new Vector3(3f, 0f, 0f);
                child.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
                break;
            case Carried.SphereOffCentre:
                var off = spinner.AddComponent<SphereCollider>();
                off.center = new Vector3(3f, 0f, 0f);
                off.radius = 0.25f;
                break;
            case Carried.BoxOnItself:
                spinner.AddComponent<BoxCollider>().size = new Vector3(6.5f, 0.5f, 0.5f);
                break;
        }
        Steps(2);
        return spinner;
    }

    static bool HitAt(Vector3 x)
        => P.Raycast(x + new Vector3(0f, 5f, 0f), Vec.down, out _, 10f, P.AllLayers, QueryTriggerInteraction.Collide);

    [Theory]
    [InlineData(Carried.BoxOnChild)]
    [InlineData(Carried.SphereOffCentre)]
    [InlineData(Carried.BoxOnItself)]
    public void Turning_a_spinner_moves_the_colliders_it_carries(Carried carried)
    {
        var spinner = Spinner(carried);
        Assert.True(HitAt(new Vector3(3f, 0f, 0f)));
        Assert.False(HitAt(new Vector3(0f, 0f, -3f)));

        // A quarter turn about y, set through the local rotation as a spinning script does: +x goes to -z.
        spinner.transform.Rotate(0f, 90f, 0f);
        Steps(1);
        Assert.True(HitAt(new Vector3(0f, 0f, -3f)));
        Assert.False(HitAt(new Vector3(3f, 0f, 0f)));
    }

    [Fact]
    public void A_spinning_trigger_sphere_is_still_met_where_it_stands_and_follows_when_moved()
    {
        var spinner = Spinner(Carried.Nothing);
        for (int i = 0; i < 10; i++)
        {
            spinner.transform.Rotate(0f, 37f, 0f);
            Steps(1);
        }
        Assert.True(HitAt(Vector3.Zero));
        spinner.transform.position = new Vector3(4f, 0f, 0f);
        Steps(1);
        Assert.True(HitAt(new Vector3(4f, 0f, 0f)));
        Assert.False(HitAt(Vector3.Zero));
    }
}
