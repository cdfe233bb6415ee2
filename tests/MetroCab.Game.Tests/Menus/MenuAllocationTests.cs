/*
 * Boots a menu scene, lets it settle for 180 frames and then requires the next 300 to allocate no
 * managed memory on this thread, since steady garbage would lead to collections during play.
 */
using System;
using MetroCab.Engine;
using Xunit;

namespace MetroCab.Game.Tests.Menus;

public class MenuAllocationTests
{
    [Theory]
    [InlineData("policy")]
    [InlineData("consent")]
    [InlineData(GameScenes.MainMenu)]
    [InlineData(GameScenes.Garage)]
    public void A_steady_frame_of_each_menu_scene_allocates_nothing(string scene)
    {
        using var f = new GameFixture();
        Daily_Bonus_Controller.Now = () => new DateTime(2026, 2, 2, 12, 0, 0, DateTimeKind.Local);
        PlayerPrefs.SetString(MainPanelActivity.PlayerNameKey, "Ada");
        if (scene == "consent") PlayerPrefs.SetInt("FirstTimeEntry", 1);
        // The two gates are reached through the normal start: with no key stored it stops at the
        // policy, with FirstTimeEntry at the consent prompt.
        f.Boot(scene is "policy" or "consent" ? null : scene);
        // The pointer rests over a button, so hover looks and hit tests run every frame.
        Input.SetSource(ScriptedInput.Parse(scene == GameScenes.Garage ? "drag 600 400 170 160\nwait 1000\n" : "drag 600 400 640 582\nwait 1000\n"));
        GameFixture.Frames(180);
        long before = GC.GetAllocatedBytesForCurrentThread();
        GameFixture.Frames(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(scene switch { "policy" => GameScenes.Startup, "consent" => GameScenes.Splash, _ => scene }, SceneManager.GetActiveScene().name);
    }
}
