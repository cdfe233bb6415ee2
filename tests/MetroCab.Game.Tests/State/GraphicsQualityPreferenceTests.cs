/*
 * Checks how the player's graphics choice is kept in PlayerPrefs, apart from levels the renderer
 * picks or the run forces. GraphicsQuality holds the level in static state, and
 * GraphicsQualityPreference.Load applies the stored one and has later choices saved until Detach.
 * Because that state is shared, it is reset both before and after each test.
 */
using System;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;

namespace MetroCab.Game.Tests.State;

public sealed class GraphicsQualityPreferenceTests : IDisposable
{
    readonly GameFixture _game = new();

    public GraphicsQualityPreferenceTests()
    {
        GraphicsQuality.Reset();
        GraphicsQualityPreference.Detach();
    }

    public void Dispose()
    {
        GraphicsQuality.Reset();
        GraphicsQualityPreference.Detach();
        QualitySettings.SetQualityLevel(3);
        _game.Dispose();
    }

    [Fact]
    public void The_players_choice_is_stored_and_the_renderers_pick_is_not()
    {
        GraphicsQualityPreference.Load();
        // Comes after Load, when choices are already being saved, to show that a level picked for
        // a software renderer is not taken for one.
        GraphicsQuality.SetRenderer(software: true);
        Assert.Equal(QualityLevel.Low, GraphicsQuality.level);
        Assert.False(PlayerPrefs.HasKey(GraphicsQualityPreference.Key));
        Assert.Equal(1, QualitySettings.GetQualityLevel());       // the effects follow: off below high

        GraphicsQuality.level = QualityLevel.High;
        Assert.Equal((int)QualityLevel.High, PlayerPrefs.GetInt(GraphicsQualityPreference.Key, -1));
        Assert.Equal(3, QualitySettings.GetQualityLevel());

        // The next run on the same software renderer starts at the stored choice.
        GraphicsQuality.Reset();
        // Reset and Detach stand in for a restart. The stored choice must survive both, and Load
        // must then override the Low picked for the renderer.
        GraphicsQualityPreference.Detach();
        GraphicsQuality.SetRenderer(software: true);
        GraphicsQualityPreference.Load();
        Assert.Equal(QualityLevel.High, GraphicsQuality.level);

        // "Automatic" again: nothing stored, the renderer decides.
        GraphicsQualityPreference.Forget();
        Assert.False(PlayerPrefs.HasKey(GraphicsQualityPreference.Key));
        Assert.Equal(QualityLevel.Low, GraphicsQuality.level);
        Assert.False(GraphicsQuality.isChosen);
    }

    [Theory]
    [InlineData(1, QualityLevel.Medium)]
    [InlineData(7, QualityLevel.High)]      // out of range: ignored, the renderer decides
    public void A_stored_level_is_applied_when_it_is_one_of_the_three(int stored, QualityLevel expected)
    {
        PlayerPrefs.SetInt(GraphicsQualityPreference.Key, stored);
        GraphicsQualityPreference.Load();
        // For 7 the result is High because no renderer has been set since the reset, so the level
        // is the default one.
        Assert.Equal(expected, GraphicsQuality.level);
    }

    [Fact]
    public void A_level_forced_for_the_run_neither_reads_nor_replaces_the_stored_one()
    {
        PlayerPrefs.SetInt(GraphicsQualityPreference.Key, (int)QualityLevel.High);
        // Forced before Load, so the stored High is there to be read but must not win.
        GraphicsQuality.Force(QualityLevel.Low);
        GraphicsQualityPreference.Load();
        Assert.Equal(QualityLevel.Low, GraphicsQuality.level);
        // Unlike assigning level, forcing one after Load leaves the stored value alone.
        GraphicsQuality.Force(QualityLevel.Medium);
        Assert.Equal((int)QualityLevel.High, PlayerPrefs.GetInt(GraphicsQualityPreference.Key));
    }
}
