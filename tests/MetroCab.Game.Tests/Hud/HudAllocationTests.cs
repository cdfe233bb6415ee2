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
        map.pickPoints = points;
        map.dropPoints = points;
        S.carSpeed = 64f;
        rig.Press("onPress_Acc");
        rig.Press("onPress_Left");
        GameFixture.Frames(120);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            S.carSpeed = 40f + (i % 50);
            GameFixture.Frames(1);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(24, CountPointBoxes());
    }

    static int CountPointBoxes()
    {
        int n = 0;
        foreach (var c in GUI.LastFrameCommands) if (c.kind == GUICommandKind.Box && c.style?.name is "sourceIcon" or "destinIcon") n++;
        return n;
    }
}
