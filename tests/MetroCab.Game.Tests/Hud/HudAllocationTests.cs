/*
 * Measures the managed memory that 300 frames of the driving screen allocate on this thread, and
 * requires it to be zero. The scene is built first, then a warm-up runs over the same stretch of
 * customer positions, and only after that is the byte counter read. The checks at the end look at
 * what the last frame drew, so a zero cannot come from a screen that showed nothing.
 */
using System;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Hud;

public class HudAllocationTests
{
    [Fact]
    public void A_driving_frame_of_the_interface_and_minimap_allocates_nothing()
    {
        using var rig = new HudRig(control: 2);
        var map = rig.Path(GameUi.MiniMapPath).GetComponent<MiniMapScript>()!;
        var points = new Transform?[12];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = new GameObject("point").transform;
            points[i]!.position = new Vector3(40f * i, 0f, 30f * i);
        }
        // One array serves as both pick-ups and drop-offs, so each of the 12 points is drawn once
        // as either kind: 12 + 12 = 24 boxes, the count expected below.
        map.pickPoints = points;
        map.dropPoints = points;
        // The direction marker follows a waiting customer whose distance changes every frame.
        var pool = new GameObject("Controller_PickDrop").AddComponent<Controller_PickDrop>();
        var customer = new GameObject("pick").transform;
        pool.shortRangePickPoints = new Transform?[] { customer };
        var guide = new GameObject("Controller_Guide").AddComponent<Controller_Guide>();
        guide.pool = pool;
        guide.taxi = rig.Taxi.transform;
        // Distances by road, and the map rings the target.
        guide.city = CityLayout.Generate();
        map.guide = guide;
        var marker = rig.Path("GamePlay").GetComponent<HudGuidance>()!;
        marker.guide = guide;
        marker.taxi = rig.Taxi.transform;
        GameFixture.Frames(1);
        // Switched on only after a frame has run, because the pool turns its points off as it
        // starts.
        customer.gameObject.SetActive(true);
        S.carSpeed = 64f;
        rig.Press("onPress_Acc");
        rig.Press("onPress_Left");
        // Warmed up over the distances to come (and before the statistics strip's first change at 10 s of play).
        for (int i = 0; i < 300; i += 3)
        {
            customer.position = new Vector3(3f * i, 0f, 200f - 2f * i);
            GameFixture.Frames(1);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            // The speed runs from 40 to 89 and starts again, so it differs from one frame to the
            // next.
            S.carSpeed = 40f + (i % 50);
            customer.position = new Vector3(3f * i, 0f, 200f - 2f * i);
            GameFixture.Frames(1);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(rig.Shown("GamePlay/Guidance"));
        Assert.Equal(24, CountPointBoxes());
        Assert.Contains(GUI.LastFrameCommands, c => c.style?.name == "targetPickRing");
        Assert.Contains(GUI.LastFrameCommands, c => c.style?.name == "routePickFill");
    }

    static int CountPointBoxes()
    {
        int n = 0;
        // Only the exact base names count; the pulse's extra layers have suffixed names and would
        // otherwise make the total depend on the moment.
        foreach (var c in GUI.LastFrameCommands) if (c.kind == GUICommandKind.Box && c.style?.name is "sourceIcon" or "destinIcon") n++;
        return n;
    }
}
