using System;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;
using Xunit.Abstractions;

namespace MetroCab.Game.Tests.Vehicle;

/// <summary>The street-grid steering help: a short tap becomes a lane change that ends along the street, while
/// held keys, big headings, walking pace and reverse are left to the player.</summary>
public sealed class SteeringAssistTests : IDisposable
{
    readonly ITestOutputHelper _out;
    public SteeringAssistTests(ITestOutputHelper output) { _out = output; }
    public void Dispose() { SteeringAssist.suspended = false; SteeringAssist.enabled = true; }

    const int Tilt = Controller_GUIController.CONTROL_TILT, Buttons = Controller_GUIController.CONTROL_BUTTONS;

    static Vector3 Facing(float degreesRightOfNorth)
    {
        float r = degreesRightOfNorth * MathF.PI / 180f;
        return new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
    }

    [Theory]
    // heading (degrees right of north), forward speed m/s, heading rate °/s, expected sign of the steering
    [InlineData(10f, 10f, 0f, -1)]      // a little right of the street: steer back left
    [InlineData(-10f, 10f, 0f, 1)]
    [InlineData(98f, 10f, 0f, -1)]      // along an east-west street too
    [InlineData(-172f, 10f, 0f, -1)]    // and heading south
    [InlineData(40f, 10f, 0f, 0)]       // far off a street: the player means it
    [InlineData(10f, 1f, 0f, 0)]        // walking pace
    [InlineData(10f, -5f, 0f, 0)]       // backing up
    [InlineData(0f, 10f, 0f, 0)]        // on the street already
    public void The_help_steers_back_onto_the_nearest_street_only_where_it_should(float heading, float speed, float rate, int sign)
    {
        float s = SteeringAssist.Steer(Facing(heading), speed, rate);
        Assert.Equal(sign, MathF.Sign(s));
        Assert.True(MathF.Abs(s) <= SteeringAssist.Most);
    }

    [Fact]
    public void The_return_is_damped_and_the_help_can_be_switched_off()
    {
        // Already turning back toward the street quickly: less steering, so it does not swing past.
        float still = SteeringAssist.Steer(Facing(10f), 10f, 0f);
        float returning = SteeringAssist.Steer(Facing(10f), 10f, -30f);
        Assert.True(MathF.Abs(returning) < MathF.Abs(still));
        SteeringAssist.enabled = false;
        Assert.Equal(0f, SteeringAssist.Steer(Facing(10f), 10f, 0f));
    }

    [Theory]
    [InlineData(Buttons, 25f, 0.3f)]
    [InlineData(Tilt, 25f, 0.3f)]
    [InlineData(Buttons, 35f, 0.5f)]
    public void A_tap_ends_along_the_street_where_without_the_help_it_leaves_a_new_heading(int mode, float mph, float hold)
    {
        SteeringAssist.suspended = true;
        var raw = KeyDriver.Press(mode, mph, hold, settle: 2.5f);
        SteeringAssist.suspended = false;
        var helped = KeyDriver.Press(mode, mph, hold, settle: 2.5f);
        _out.WriteLine($"mode {mode}, {mph} mph, Right {hold} s: without {raw}; with {helped}");
        Assert.True(raw.Turned > 6f, $"the tap alone turned {raw.Turned:F1}°");
        Assert.True(MathF.Abs(helped.Turned) < 2.5f, $"with the help the taxi ended {helped.Turned:F1}° off the street");
        Assert.True(helped.Drift < 5f, $"the rear slid {helped.Drift:F1}°");
    }

    [Fact]
    public void A_held_turn_beyond_its_reach_is_left_as_the_player_made_it()
    {
        SteeringAssist.suspended = true;
        var raw = KeyDriver.Press(Buttons, 15f, 1f, settle: 1.5f);
        SteeringAssist.suspended = false;
        var helped = KeyDriver.Press(Buttons, 15f, 1f, settle: 1.5f);
        _out.WriteLine($"without {raw}; with {helped}");
        Assert.InRange(raw.Turned, SteeringAssist.Reach + 5f, 90f - SteeringAssist.Reach - 5f);
        Assert.Equal(raw.Turned, helped.Turned, 1.5f);
    }

    [Fact]
    public void The_players_choice_is_stored_and_applied_at_start()
    {
        using var f = new GameFixture();
        Assert.True(SteeringAssist.enabled); // on for a new player
        PlayerSettings.SetSteeringHelp(false);
        Assert.Equal(0, PlayerPrefs.GetInt(PlayerSettings.SteeringHelpKey, 1));
        SteeringAssist.enabled = true;
        PlayerSettings.ApplyStored();
        Assert.False(SteeringAssist.enabled);
        PlayerSettings.SetSteeringHelp(true);
        PlayerSettings.ApplyStored();
        Assert.True(SteeringAssist.enabled);
    }
}
