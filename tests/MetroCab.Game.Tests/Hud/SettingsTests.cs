/*
 * Checks that key bindings, volumes, quality and full screen reach the stored preferences and take
 * effect from there. A restart is played by two GameFixtures in turn on one data folder: the first
 * keeps its data on closing, the second opens without fresh preferences and creates the persistent
 * objects again. The page itself is tested in a HudRig with a timed key script. Bindings and group
 * volumes are static and outlast a fixture, so the tests put them back at the end.
 */
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Hud;

/// <summary>The settings page and what it keeps: rebindable driving keys (swapped on a clash, kept across a
/// restart), volumes, quality and full screen in the stored preferences, applied at start.</summary>
public class SettingsTests
{
    [Fact]
    public void A_key_taken_by_another_place_swaps_and_the_bindings_survive_a_restart()
    {
        // A fresh GUID gives each run a folder of its own, so no run reads preferences left by
        // another.
        var dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "metrocab-keys-" + System.Guid.NewGuid().ToString("N"));
        try
        {
            // With keepData the folder stays when this fixture is disposed; otherwise the second
            // one would have nothing to read.
            using (var game = new GameFixture(dataDir: dir, keepData: true))
            {
                StartupScene.CreatePersistentObjects();
                Assert.True(KeyBindings.Bind(DriveAction.Accelerate, 0, KeyCode.I));
                // S already brakes: it moves to the accelerator's second place, W goes to the brake's.
                Assert.True(KeyBindings.Bind(DriveAction.Accelerate, 1, KeyCode.S));
                Assert.Equal(KeyCode.W, KeyBindings.Get(DriveAction.Brake, 1));
                // Reserved keys and the key already there change nothing.
                Assert.False(KeyBindings.Bind(DriveAction.Left, 0, KeyCode.Escape));
                Assert.False(KeyBindings.Bind(DriveAction.Left, 0, KeyCode.F1));
                // False means that nothing changed, which covers a key already in its place as
                // well as a reserved one.
                Assert.False(KeyBindings.Bind(DriveAction.Accelerate, 0, KeyCode.I));
            }

            using (var game = new GameFixture(freshPrefs: false, dataDir: dir))
            {
                StartupScene.CreatePersistentObjects();
                Assert.Equal(KeyCode.I, KeyBindings.Get(DriveAction.Accelerate, 0));
                Assert.Equal(KeyCode.S, KeyBindings.Get(DriveAction.Accelerate, 1));
                Assert.Equal(KeyCode.DownArrow, KeyBindings.Get(DriveAction.Brake, 0));
                Assert.Equal(KeyCode.W, KeyBindings.Get(DriveAction.Brake, 1));
                KeyBindings.ResetDefaults();
                Assert.Equal(KeyCode.UpArrow, KeyBindings.Get(DriveAction.Accelerate, 0));
                // Resetting also writes the defaults to the preferences: both places in one
                // string, the first place before the comma.
                Assert.Equal("UpArrow,W", PlayerPrefs.GetString("KeyBinding_Accelerate"));
            }
        }
        finally { try { System.IO.Directory.Delete(dir, true); } catch (System.IO.IOException) { } }
    }

    [Fact]
    public void A_stored_file_with_a_repeated_or_unknown_key_loads_with_each_key_in_one_place()
    {
        using var game = new GameFixture();
        // Three kinds of bad entry are treated in two ways. The second Q is a repeat, so its place
        // is left empty. NoSuchKey is unknown and Escape is reserved, so those places get their
        // defaults, S and C. The good entries beside them, W and V, are kept.
        PlayerPrefs.SetString("KeyBinding_Accelerate", "Q,W");
        PlayerPrefs.SetString("KeyBinding_Brake", "Q,NoSuchKey");
        PlayerPrefs.SetString("KeyBinding_Camera", "Escape,V");
        KeyBindings.Load();
        Assert.Equal(KeyCode.Q, KeyBindings.Get(DriveAction.Accelerate, 0));
        Assert.Equal(KeyCode.None, KeyBindings.Get(DriveAction.Brake, 0));
        Assert.Equal(KeyCode.S, KeyBindings.Get(DriveAction.Brake, 1));
        Assert.Equal(KeyCode.C, KeyBindings.Get(DriveAction.Camera, 0));
        Assert.Equal(KeyCode.V, KeyBindings.Get(DriveAction.Camera, 1));
        // The bindings are static, so without this the odd set loaded here would carry over into
        // the tests that follow.
        KeyBindings.ResetDefaults();
    }

    [Fact]
    public void On_the_settings_page_a_clicked_key_cap_takes_the_next_key_and_the_taxi_drives_with_it()
    {
        // Keys fall at about 0.3, 0.6, 0.9 and 1.2 s. The waits below end at about 0.45, 0.75, 1.2
        // and 1.5 s, each after the key it checks, so script and waits have to be changed
        // together.
        var script = ScriptedInput.Parse("wait 0.3\nkey Escape\nwait 0.3\nkey i\nwait 0.3\nkey Escape\nwait 0.3\ndown i\nwait 0.3");
        using var rig = new HudRig(input: script);
        try
        {
            rig.Press("Clicked_Pause");
            rig.Press("Clicked_Settings");
            var page = rig.Path(SettingsPanel.ObjectName).GetComponent<SettingsPanel>()!;
            Assert.False(rig.Shown("GamePause"));

            // Waiting for a key: Escape cancels the wait, not the page, and the round stays paused.
            Assert.True(rig.Path(SettingsPanel.ObjectName + "/Card/Key_Accelerate_0").GetComponent<UIButton>()!.SimulateClick());
            // The number is the index of the key cap that is waiting, here the accelerator's first
            // place; -1 means that none is.
            Assert.Equal(0, page.waitingFor);
            Assert.Equal(SettingsPanel.WaitingText, rig.Label(SettingsPanel.ObjectName + "/Card/Key_Accelerate_0/Label").text);
            HudRig.Seconds(0.45f);
            Assert.Equal(-1, page.waitingFor);
            Assert.True(page.IsAlive);
            Assert.Equal(S.GAME_PAUSE, HudRig.State);
            Assert.Equal(KeyCode.UpArrow, KeyBindings.Get(DriveAction.Accelerate, 0));

            // Begins the same wait as the click did, so that the next key in the script, i, is
            // taken as the binding.
            page.WaitForKey(0);
            HudRig.Seconds(0.3f);
            Assert.Equal(KeyCode.I, KeyBindings.Get(DriveAction.Accelerate, 0));
            Assert.Equal("I", rig.Label(SettingsPanel.ObjectName + "/Card/Key_Accelerate_0/Label").text);

            // Escape now closes the page, back on the pause screen, still paused.
            HudRig.Seconds(0.45f);
            // Closing removes the page's object rather than hiding it, so it can no longer be
            // found under the root.
            Assert.Null(rig.Root.transform.Find(SettingsPanel.ObjectName));
            Assert.True(rig.Shown("GamePause"));
            Assert.Equal(S.GAME_PAUSE, HudRig.State);

            rig.Press("Clicked_Resume");
            // The script has not yet pressed i for driving, so a pedal already down here would
            // come from the press that set the binding.
            Assert.False(S.isAccPressed);
            HudRig.Seconds(0.3f);
            Assert.True(S.isAccPressed);
        }
        finally { KeyBindings.ResetDefaults(); }
    }

    [Fact]
    public void Volumes_quality_and_full_screen_are_stored_and_applied_at_start()
    {
        var dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "metrocab-settings-" + System.Guid.NewGuid().ToString("N"));
        try
        {
            using (var game = new GameFixture(dataDir: dir, keepData: true))
            {
                StartupScene.CreatePersistentObjects();
                PlayerSettings.SetMusicVolume(0.25f);
                PlayerSettings.SetEffectsVolume(1.7f); // held to 0..1
                PlayerSettings.SetGraphicsQuality(0);
                PlayerSettings.SetFullScreen(true);
                // The 1.7 asked for is cut to 1 before it is stored, so the preference never holds
                // a value out of range.
                Assert.Equal(1f, PlayerPrefs.GetFloat("EffectsVolume"));
                Assert.Equal(0, PlayerPrefs.GetInt("GraphicsQuality"));
                Assert.Equal(1, PlayerPrefs.GetInt("FullScreen"));
            }
            // The group volume is static and would still be 0.25 from the first fixture. Setting
            // it to 1 means that the 0.25 below can only have come from the stored preferences.
            AudioSource.SetGroupVolume(AudioGroup.Music, 1f);
            using (var game = new GameFixture(freshPrefs: false, dataDir: dir))
            {
                StartupScene.CreatePersistentObjects();
                Assert.Equal(0.25f, AudioSource.GroupVolume(AudioGroup.Music));
                Assert.Equal(0, PlayerSettings.graphicsQuality);
                var music = GameObject.Find("Controller_StaticValues")!.GetComponent<AudioSource>()!;
                Assert.Equal(AudioGroup.Music, music.group);
                // Puts the volume and the window mode back, so that later tests do not start with
                // quiet music or full screen.
                PlayerSettings.SetMusicVolume(1f);
                PlayerSettings.SetFullScreen(false);
            }
        }
        finally { try { System.IO.Directory.Delete(dir, true); } catch (System.IO.IOException) { } }
    }
}
