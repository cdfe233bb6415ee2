/*
 * Boots the rankings and submit scenes in turn with twelve stored rival scores, lets 120 frames
 * pass to settle them, then requires that 300 more frames allocate no managed memory on the test's
 * own thread.
 */
using System;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;

namespace MetroCab.Game.Tests;

public sealed class LeaderboardAllocationTests
{
    [Theory]
    [InlineData(LeaderboardScenes.RankingsScene)]
    [InlineData(LeaderboardScenes.SubmitScene)]
    public void A_steady_frame_of_the_leaderboard_screens_allocates_nothing(string scene)
    {
        using var rig = new LeaderboardRig();
        for (int i = 0; i < 12; i++) rig.SaveOther("P" + i, 100 + i, "other-device-" + i);
        rig.Game.Boot(scene);
        GameFixture.Frames(120); // the answer has come, the caret blinks
        long before = GC.GetAllocatedBytesForCurrentThread();
        GameFixture.Frames(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
