/*
 * Checks how Options.Parse reads --quality and --stats, including the error texts and the result
 * when neither is given.
 */
using System;
using MetroCab.Desktop;
using MetroCab.Engine;
using Xunit;

namespace MetroCab.Game.Tests.Desktop;

public sealed class RenderOptionsTests
{
    [Theory]
    [InlineData("low", QualityLevel.Low)]
    [InlineData("Medium", QualityLevel.Medium)]
    [InlineData("HIGH", QualityLevel.High)]
    public void Quality_takes_a_level_name(string value, QualityLevel expected)
    {
        // The flag after the level shows that --quality takes exactly one value and parsing goes
        // on behind it.
        var o = Options.Parse(new[] { "--quality", value, "--stats" });
        Assert.Equal(expected, o.Quality);
        Assert.True(o.Stats);
    }

    [Theory]
    [InlineData(new[] { "--quality", "ultra" }, "low, medium or high")]
    [InlineData(new[] { "--quality" }, "needs a value")]
    public void A_bad_quality_is_an_error_that_names_the_choices(string[] args, string message)
        => Assert.Contains(message, Assert.Throws<ArgumentException>(() => Options.Parse(args)).Message);

    [Fact]
    public void Without_the_options_nothing_is_forced_and_no_panel_is_shown()
    {
        var o = Options.Parse(Array.Empty<string>());
        // Null keeps "not chosen" apart from the three levels.
        Assert.Null(o.Quality);
        Assert.False(o.Stats);
    }
}
