/*
 * Takes a device state through 2000 random steps and checks that the text changes Diff writes for
 * each step, applied to a copy of the earlier state, rebuild the later one. The random seed is
 * fixed, so a failure repeats. A second test feeds IsValid malformed changes, which it must
 * refuse.
 */
using System.Collections.Generic;
using System.Numerics;
using MetroCab.Desktop;
using MetroCab.Engine;
using Xunit;

namespace MetroCab.Game.Tests.Desktop;

/// <summary>A recording's device changes put back exactly what the devices did: keys, buttons, pointer, wheel,
/// gamepad sticks, triggers and buttons.</summary>
public class InputChangesTests
{
    [Fact]
    public void Every_change_written_and_applied_again_gives_the_same_device_state()
    {
        var random = new System.Random(5);
        var before = new InputState();
        var after = new InputState();
        var changes = new List<string>();
        for (int frame = 0; frame < 2000; frame++)
        {
            after.CopyFrom(before);
            // Index 0 is never toggled. The three draws may pick the same key, and two toggles of
            // it cancel out.
            for (int k = 0; k < 3; k++) after.Keys[1 + random.Next(InputState.KeyCount - 1)] ^= true;
            if (random.Next(4) == 0) after.MouseButtons[random.Next(InputState.MouseButtonCount)] ^= true;
            if (random.Next(3) == 0) after.MousePosition = new Vector2(random.Next(1281), random.Next(721)) + new Vector2(0.25f, 0.5f);
            // Unlike the other fields, the wheel does not carry over: it falls back to zero in
            // frames without a scroll, so that return has to be recorded too.
            after.MouseScroll = random.Next(5) == 0 ? new Vector2(0f, (float)random.NextDouble() - 0.5f) : Vector2.Zero;
            if (random.Next(50) == 0) after.GamepadConnected ^= true;
            after.GamepadAxes[random.Next(InputState.GamepadAxisCount)] = (float)(random.NextDouble() * 2 - 1);
            if (random.Next(4) == 0) after.GamepadButtons[random.Next(InputState.GamepadButtonCount)] ^= true;

            // The same list is passed every frame; an entry left from an earlier frame would be
            // replayed as well.
            InputChanges.Diff(before, after, changes);
            var replayed = new InputState();
            // Changes hold only differences, so the replay must start from the state they were
            // taken against.
            replayed.CopyFrom(before);
            foreach (string c in changes)
            {
                Assert.True(InputChanges.IsValid(c), c);
                Assert.True(InputChanges.Apply(replayed, c), c);
            }

            // Compared without tolerance here and below, so stick and wheel floats must survive
            // the trip through text exactly.
            Assert.Equal(after.Keys, replayed.Keys);
            Assert.Equal(after.MouseButtons, replayed.MouseButtons);
            Assert.Equal(after.MousePosition, replayed.MousePosition);
            Assert.Equal(after.MouseScroll, replayed.MouseScroll);
            Assert.Equal(after.GamepadConnected, replayed.GamepadConnected);
            Assert.Equal(after.GamepadAxes, replayed.GamepadAxes);
            Assert.Equal(after.GamepadButtons, replayed.GamepadButtons);
            before.CopyFrom(after);
        }
    }

    /// <summary>
    /// Each row breaks the form in its own way, among them an unknown key name, a "*" where a sign
    /// belongs, a pointer with one coordinate and an axis numbered 99.
    /// </summary>
    [Theory]
    [InlineData("k+NoSuchKey")]
    [InlineData("k*UpArrow")]
    [InlineData("m+9")]
    [InlineData("p:1")]
    [InlineData("a99:0.5")]
    [InlineData("x")]
    public void A_change_that_is_not_one_is_refused(string change) => Assert.False(InputChanges.IsValid(change));
}
