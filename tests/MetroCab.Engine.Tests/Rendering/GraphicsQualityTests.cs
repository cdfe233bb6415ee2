/*
 * Checks how the graphics quality level is settled, parsed and announced, and what each level
 * switches on or off. The level is static state that outlives a test, so the constructor and
 * Dispose both reset it. Events raised by GraphicsQuality.changed are gathered in _events, which
 * lets tests assert the exact sequence of changes. A level picked by the player beats the
 * renderer's default and ends a forced one.
 */
using System;
using System.Collections.Generic;
using MetroCab.Engine;
using Xunit;

namespace MetroCab.Engine.Tests.Rendering;

public sealed class GraphicsQualityTests : IDisposable
{
    /// <summary>
    /// Holds the levels announced during one test; xUnit builds a new instance for each test case,
    /// so it starts empty.
    /// </summary>
    readonly List<QualityLevel> _events = new();

    public GraphicsQualityTests()
    {
        GraphicsQuality.Reset();
        // Subscribing after the reset keeps a change caused by the reset itself out of _events.
        GraphicsQuality.changed += _events.Add;
    }

    public void Dispose() => GraphicsQuality.Reset();

    [Fact]
    public void Unchosen_quality_follows_the_renderer_and_a_choice_wins_over_it()
    {
        Assert.Equal(QualityLevel.High, GraphicsQuality.level);
        GraphicsQuality.SetRenderer(software: true);
        Assert.Equal(QualityLevel.Low, GraphicsQuality.level);
        // Low came from the renderer, so it must not be reported as the player's choice.
        Assert.False(GraphicsQuality.isChosen);
        Assert.Equal(new[] { QualityLevel.Low }, _events);

        GraphicsQuality.level = QualityLevel.Medium;
        GraphicsQuality.level = QualityLevel.Medium;          // no change, no event
        GraphicsQuality.SetRenderer(software: false);         // a choice is not overridden by the renderer
        Assert.Equal(QualityLevel.Medium, GraphicsQuality.level);
        Assert.True(GraphicsQuality.isChosen);
        Assert.Equal(new[] { QualityLevel.Low, QualityLevel.Medium }, _events);

        // The renderer was set back to hardware while Medium was chosen. That setting was
        // remembered, so dropping the choice gives High and not Low.
        GraphicsQuality.ClearChoice();
        Assert.Equal(QualityLevel.High, GraphicsQuality.level);
        Assert.Equal(QualityLevel.High, _events[^1]);
    }

    [Fact]
    public void A_forced_level_is_for_the_run_until_the_player_picks_one()
    {
        GraphicsQuality.Force(QualityLevel.Low);
        Assert.True(GraphicsQuality.isForced);
        Assert.Equal(QualityLevel.Low, GraphicsQuality.level);
        // Assigning a level counts as the player picking one, which ends the forcing even though
        // nothing clears it explicitly.
        GraphicsQuality.level = QualityLevel.High;
        Assert.False(GraphicsQuality.isForced);
        Assert.Equal(new[] { QualityLevel.Low, QualityLevel.High }, _events);
    }

    [Fact]
    public void A_level_outside_the_three_is_refused()
    {
        // 3 and -1 are the values just past either end of the valid range 0..2.
        Assert.Throws<ArgumentOutOfRangeException>(() => GraphicsQuality.level = (QualityLevel)3);
        Assert.Throws<ArgumentOutOfRangeException>(() => GraphicsQuality.level = (QualityLevel)(-1));
        Assert.Empty(_events);
    }

    /// <summary>
    /// Surrounding spaces and letter case do not matter, and the numbers 0 to 2 stand for the
    /// levels. In the refused rows the expected level is only a filler, as it is not compared.
    /// </summary>
    [Theory]
    [InlineData("low", true, QualityLevel.Low)]
    [InlineData(" MEDIUM ", true, QualityLevel.Medium)]
    [InlineData("High", true, QualityLevel.High)]
    [InlineData("0", true, QualityLevel.Low)]
    [InlineData("2", true, QualityLevel.High)]
    [InlineData("3", false, QualityLevel.High)]
    [InlineData("ultra", false, QualityLevel.High)]
    [InlineData("", false, QualityLevel.High)]
    [InlineData(null, false, QualityLevel.High)]
    public void Levels_parse_by_name_or_number(string? text, bool ok, QualityLevel expected)
    {
        Assert.Equal(ok, GraphicsQuality.TryParse(text, out var level));
        if (ok) Assert.Equal(expected, level);
    }

    [Fact]
    public void Each_step_down_costs_less_and_small_things_go_sooner()
    {
        // These helpers change the global level before reading from it, so whatever follows must
        // set its own level first.
        float Scale(QualityLevel l) { GraphicsQuality.level = l; return GraphicsQuality.renderScale; }
        float Detail(QualityLevel l) { GraphicsQuality.level = l; return GraphicsQuality.detailDistanceScale; }
        Assert.True(Scale(QualityLevel.Low) < Scale(QualityLevel.Medium) && Scale(QualityLevel.Medium) < Scale(QualityLevel.High));
        Assert.Equal(1f, Scale(QualityLevel.High));
        Assert.True(Detail(QualityLevel.Low) <= Detail(QualityLevel.Medium));
        // An infinite scale pushes every positive detail distance out of reach, so High drops
        // nothing for being far away.
        Assert.True(float.IsPositiveInfinity(Detail(QualityLevel.High)));
        GraphicsQuality.level = QualityLevel.Low;
        Assert.False(GraphicsQuality.shadows);
        GraphicsQuality.level = QualityLevel.Medium;
        Assert.True(GraphicsQuality.shadows && GraphicsQuality.perVertexLighting);
        GraphicsQuality.level = QualityLevel.High;
        Assert.False(GraphicsQuality.perVertexLighting);
    }

    [Theory]
    // detail distance, distance from the camera, level → drawn
    [InlineData(100f, 99f, QualityLevel.Low, true)]
    [InlineData(100f, 101f, QualityLevel.Low, false)]
    [InlineData(100f, 99f, QualityLevel.Medium, true)]
    [InlineData(100f, 101f, QualityLevel.Medium, false)]
    [InlineData(100f, 5000f, QualityLevel.High, true)]
    [InlineData(0f, 5000f, QualityLevel.Low, true)]          // no detail distance: always drawn
    public void Small_things_stop_being_drawn_at_their_detail_distance_below_high(float detail, float distance, QualityLevel level, bool drawn)
    {
        GraphicsQuality.level = level;
        // WithinDetail takes the squared distance, so 101 is passed as 10201. The rows at 99 and
        // 101 pin the limit for Low and Medium close to the detail distance itself.
        Assert.Equal(drawn, Renderer.WithinDetail(detail, distance * distance, GraphicsQuality.detailDistanceScale));
    }

    /// <summary>
    /// The AMD row mentions LLVM and the Intel row mentions Mesa although both are hardware, so
    /// neither word alone may mark a renderer as software.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Apple Software Renderer", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.7)", false)]
    [InlineData("", false)]
    public void Software_renderers_are_told_by_name(string name, bool software)
        => Assert.Equal(software, GlNative.IsSoftwareName(name));
}
