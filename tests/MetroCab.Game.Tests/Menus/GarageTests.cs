/*
 * Runs the garage scene through its click handlers and compares three places that must agree: the
 * shared values the game drives with, the stored preferences and the marks on the option buttons.
 * Open boots the scene and fetches the controller; stored choices go in before it because they are
 * loaded at start-up, while the tests set money after it. Pressing a locked option opens the buy
 * prompt, Clicked_Buy pays and unlocks, and a further press on the owned option selects it.
 * Ownership is kept per category as an encoded integer array, the selection as a plain index.
 */
using System;
using System.Linq;
using MetroCab.Engine;
using Xunit;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Menus;

/// <summary>The garage scene: stored options, buying, selecting, panels and the taxi's looks.</summary>
public sealed class GarageTests : IDisposable
{
    readonly GameFixture _f = new();
    /// <summary>
    /// Null until Open has run, so tests call Open before touching it.
    /// </summary>
    Controller_Garage _g = null!;

    public void Dispose() => _f.Dispose();

    Controller_Garage Open()
    {
        _f.Boot(GameScenes.Garage);
        GameFixture.Frames(1);
        _g = GameObject.Find("UI Root")!.GetComponent<Controller_Garage>()!;
        return _g;
    }

    /// <summary>
    /// Calls the handler by name on the controller's object, bypassing hitEnabled and panel
    /// visibility. A press therefore works with the panel closed, and whether a button could be
    /// clicked has to be asserted separately.
    /// </summary>
    void Press(string handler) => GameObject.Find("UI Root")!.SendMessage(handler);

    // Panels out of view are switched off; their buttons are looked up below "UI Root" all the same.
    static Transform OptionButton(string panel, int k) => GameObject.Find("UI Root")!.transform.Find(panel + "/Button_Option_" + (k + 1))!;

    /// <summary>
    /// k counts from 0 like the stored arrays, while the scene's buttons count from 1: option 2 is
    /// Button_Option_3.
    /// </summary>
    static UIButton Option(string panel, int k) => OptionButton(panel, k).GetComponent<UIButton>()!;

    /// <summary>
    /// Reads the mark's own switch, activeSelf, because a panel out of view is off and would make
    /// its marks look inactive in the hierarchy.
    /// </summary>
    static bool Marked(string panel, int k, string mark) => OptionButton(panel, k).Find(mark)!.gameObject.activeSelf;

    /// <summary>
    /// Two keys per category, for example speed_TotalUnlocked and speed_CurrentSelected.
    /// </summary>
    static readonly string[] Keys = Controller_Garage.Categories.SelectMany(c => new[] { c + "_TotalUnlocked", c + "_CurrentSelected" }).ToArray();

    [Fact]
    public void A_first_visit_stores_option_0_owned_and_selected_everywhere_and_sets_the_first_effects()
    {
        Open();
        foreach (var k in Keys) Assert.True(PlayerPrefs.HasKey(k), k);
        foreach (var c in Controller_Garage.Categories)
        {
            Assert.Equal("AQEAAAAAAAAAAAAAAAAAAAA=", PlayerPrefs.GetString(c + "_TotalUnlocked")); // 1, then {1, 0, 0, 0} little-endian
            Assert.Equal(0, PlayerPrefs.GetInt(c + "_CurrentSelected"));
        }
        // The effects of option 0: top speed 80, steering limits 20 and 14, first paint and first
        // tyres.
        Assert.Equal((80f, 20f, 14f, 0, 0), (S.carSpeed_Top, S.carSTEER_Max, S.carSTEER_Min, S.carTexture, S.tyreTexture));
        Assert.True(Marked("Options_TopSpeed", 0, "IsSelected") && !Marked("Options_TopSpeed", 0, "IsLocked"));
        Assert.True(Marked("Options_TopSpeed", 1, "IsLocked") && !Marked("Options_TopSpeed", 1, "IsSelected"));
        Assert.Equal(0.25f, GameObject.Find("UI Root/Background/Button_HandleTopSpeed/CurrentValue/Meter")!.GetComponent<UISprite>()!.fillAmount);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not base64!")]
    [InlineData("AQEAAAA=")]              // one element
    [InlineData("AgEAAAAAAAAAAAAAAAAAAAA=")] // another type byte
    [InlineData("AQAAAAAAAAAAAAAAAAAAAA==")] // 16 bytes: not whole elements
    public void A_stored_ownership_that_is_empty_short_or_damaged_loads_as_the_defaults(string stored)
    {
        PlayerPrefs.SetInt("speed_CurrentSelected", 0);
        PlayerPrefs.SetString("speed_TotalUnlocked", stored);
        Open();
        S.currentMoney = 100;
        Assert.Equal(new[] { 1, 0, 0, 0 }, _g.speed_TotalUnlocked);
        Press("Clicked_GetSpeedOptions");
        // Being asked for 16000 instead of having the option selected shows that option 3 really
        // loaded as locked.
        Press("Clicked_Speed_3");
        Assert.True(MenuRig.Shown("UI Root/Prompt_Buy"));
        Assert.Equal(16000, _g.currentCost);
    }

    [Theory]
    [InlineData(new[] { 1, 0, 0, 0 }, "AQEAAAAAAAAAAAAAAAAAAAA=")]
    [InlineData(new[] { 1, 1, 0, 1 }, "AQEAAAABAAAAAAAAAAEAAAA=")]
    [InlineData(new[] { -2, 256 }, "Af7///8AAQAA")]
    public void Integer_arrays_are_stored_as_base64_of_a_type_byte_and_little_endian_integers(int[] values, string text)
    {
        // One type byte, then four bytes per integer, lowest first: -2 becomes FE FF FF FF and 256
        // becomes 00 01 00 00, so two integers take 9 bytes and 12 characters. Four integers take
        // 17 bytes and 24 characters.
        Assert.Equal(text, StoredIntArray.Encode(values));
        Assert.Equal(values, StoredIntArray.Decode(text));
    }

    // Category (handler prefix, panel, price of option 1..3), the shared value that shows the choice.
    [Theory]
    [InlineData("Speed", "GetSpeedOptions", "Options_TopSpeed", 2, 8000, 1)]
    [InlineData("Texture", "GetTextureOptions", "Options_Textures", 1, 1000, 0)]
    [InlineData("Steer", "GetSteerOptions", "Options_Steer", 3, 15000, 0)]
    [InlineData("Repair", "GetRepairOptions", "Options_Repair", 2, 200, 0)]
    [InlineData("Tyre", "GetTyreOptions", "Options_Tyre", 3, 5000, 0)]
    public void Money_equal_to_the_price_buys_the_option_without_selecting_it(string cat, string open, string panel, int k, int price, int engines)
    {
        Open();
        // Exactly the price is the boundary case: the purchase must go through and leave zero.
        S.currentMoney = price;
        // Taken beforehand because the test checks the increase. Of the five categories, the
        // engine row alone expects one, through engines = 1.
        int carValue = S.totalCarValue;
        Press("Clicked_" + open);
        Press("Clicked_" + cat + "_" + k);
        Assert.Equal(price.ToString(), GameObject.Find("UI Root/Prompt_Buy/itemCost/Label")!.GetComponent<UILabel>()!.text);
        Assert.Equal(price.ToString(), GameObject.Find("UI Root/Prompt_Buy/inAccount/Label")!.GetComponent<UILabel>()!.text);
        // Option buttons are off while the prompt is open and must be on again after the purchase,
        // checked further down.
        Assert.False(Option(panel, 0).hitEnabled);
        Press("Clicked_Buy");
        Assert.Equal(0, S.currentMoney);
        Assert.Equal(0, PlayerPrefs.GetInt("currentMoney"));
        Assert.Equal(carValue + engines, S.totalCarValue);
        Assert.False(MenuRig.Shown("UI Root/Prompt_Buy"));
        Assert.False(Marked(panel, k, "IsLocked"));
        Assert.True(Marked(panel, 0, "IsSelected"));
        Assert.False(Marked(panel, k, "IsSelected"));
        Assert.True(Option(panel, 0).hitEnabled);
        // The handler prefix is turned into its storage key by position, so this list must keep
        // the order of Controller_Garage.Categories.
        string key = Controller_Garage.Categories[Array.IndexOf(new[] { "Speed", "Texture", "Steer", "Repair", "Tyre" }, cat)];
        Assert.Equal(1, StoredIntArray.Get(key + "_TotalUnlocked")[k]);
        Assert.Equal(0, PlayerPrefs.GetInt(key + "_CurrentSelected"));
    }

    [Fact]
    public void Short_money_changes_nothing_and_keeps_the_prompt_open()
    {
        Open();
        // One coin below the 3000 that the first engine costs, hence the text asking for 1 more.
        S.currentMoney = 2999;
        Press("Clicked_GetSpeedOptions");
        Press("Clicked_Speed_1");
        Press("Clicked_Buy");
        Assert.Equal(2999, S.currentMoney);
        Assert.Equal(new[] { 1, 0, 0, 0 }, _g.speed_TotalUnlocked);
        Assert.True(MenuRig.Shown("UI Root/Prompt_Buy"));
        Assert.Equal("You need 1 more coins", GameObject.Find("UI Root/Prompt_Buy/Short")!.GetComponent<UILabel>()!.text);
        Assert.Equal(2999, PlayerPrefs.GetInt("currentMoney")); // the buy button stores money either way
        Press("Clicked_Cancel");
        Assert.False(MenuRig.Shown("UI Root/Prompt_Buy"));
        Assert.True(Option("Options_TopSpeed", 1).hitEnabled);
    }

    [Fact]
    public void Buying_every_engine_adds_three_to_the_engine_counter_and_selecting_sets_the_top_speed()
    {
        Open();
        // The three engines cost 3000 + 8000 + 16000 = 27000, so the money ends at exactly zero.
        S.currentMoney = 27000;
        int before = S.totalCarValue;
        Press("Clicked_GetSpeedOptions");
        foreach (var k in new[] { 1, 2, 3 }) { Press("Clicked_Speed_" + k); Press("Clicked_Buy"); }
        Assert.Equal(before + 3, S.totalCarValue);
        Assert.Equal(0, S.currentMoney);
        // The engines are owned now, so the same handlers select instead of opening the prompt.
        // Going down from 3 makes every press a change, as buying left option 0 selected.
        foreach (var (k, mph) in new[] { (3, 150f), (2, 120f), (1, 100f), (0, 80f) })
        {
            Press("Clicked_Speed_" + k);
            Assert.Equal(mph, S.carSpeed_Top);
            Assert.Equal(k, PlayerPrefs.GetInt("speed_CurrentSelected"));
            // The meter fills a quarter per step, so option 2 shows 0.75. Quarters are exact in a
            // float, which allows a plain comparison.
            Assert.Equal((k + 1) * 0.25f, GameObject.Find("UI Root/Background/Button_HandleTopSpeed/CurrentValue/Meter")!.GetComponent<UISprite>()!.fillAmount);
        }
    }

    [Fact]
    public void Opening_another_category_with_the_prompt_open_leaves_its_buttons_working()
    {
        Open();
        S.currentMoney = 5000;
        Press("Clicked_GetSpeedOptions");
        Press("Clicked_Speed_2");
        // The open prompt has switched the speed buttons off; changing category must close it and
        // restore them, or they would stay dead on the next visit.
        Assert.False(Option("Options_TopSpeed", 1).hitEnabled);
        Press("Clicked_GetTextureOptions");
        Assert.False(MenuRig.Shown("UI Root/Prompt_Buy"));
        Assert.Equal(Controller_Garage.TEXTURE_OPTIONS, _g.currentScene);
        Assert.True(Enumerable.Range(0, 4).All(k => Option("Options_Textures", k).hitEnabled));
        Assert.True(Enumerable.Range(0, 4).All(k => Option("Options_TopSpeed", k).hitEnabled));
        // The same handle again does nothing; the swap went straight from one panel to the other.
        Press("Clicked_GetTextureOptions");
        Assert.Equal(Controller_Garage.TEXTURE_OPTIONS, _g.currentScene);
        Assert.True(GameObject.Find("UI Root/Options_TopSpeed")!.GetComponent<UIAnimation>()!.IsPlaying("Options_Out"));
        Assert.True(GameObject.Find("UI Root/Options_Textures")!.GetComponent<UIAnimation>()!.IsPlaying("Options_In"));
        // Thirty frames let the slide-out finish. GameObject.Find then returns null for the old
        // panel because it skips inactive objects.
        GameFixture.Frames(30);
        Assert.Null(GameObject.Find("UI Root/Options_TopSpeed")); // out of view and switched off
        Assert.NotNull(GameObject.Find("UI Root/Options_Textures"));
        Press("Clicked_Ok_Texture");
        Assert.Equal(Controller_Garage.MAIN_SCREEN, _g.currentScene);
    }

    [Fact]
    public void The_prompt_over_the_main_screen_turns_its_buttons_off_and_cancel_turns_them_back_on()
    {
        Open();
        // The prompt is opened directly, without an option panel, so the main screen's own buttons
        // are the ones it must block.
        _g.SetBuyPrompt(500);
        Assert.False(GameObject.Find("UI Root/Background/Button_Exit")!.GetComponent<UIButton>()!.hitEnabled);
        Assert.False(GameObject.Find("UI Root/Background/Button_HandleTyre")!.GetComponent<UIButton>()!.hitEnabled);
        Press("Clicked_Cancel");
        Assert.True(GameObject.Find("UI Root/Background/Button_Exit")!.GetComponent<UIButton>()!.hitEnabled);
        Assert.True(GameObject.Find("UI Root/Background/Button_HandleTyre")!.GetComponent<UIButton>()!.hitEnabled);
    }

    [Fact]
    public void Selected_paint_and_tyres_show_on_the_garage_taxi_and_a_stored_choice_out_of_range_marks_nothing()
    {
        // An index of 7 lies outside the four options. The speed is preset to 150 before the boot,
        // so a fallback to option 0 would show up as 80.
        PlayerPrefs.SetInt("speed_CurrentSelected", 7);
        // Paint 2 and tyres 1 are stored as owned, so the presses below select at once and no
        // purchase is involved.
        PlayerPrefs.SetString("texture_TotalUnlocked", StoredIntArray.Encode(new[] { 1, 0, 1, 0 }));
        PlayerPrefs.SetString("tyre_TotalUnlocked", StoredIntArray.Encode(new[] { 1, 1, 0, 0 }));
        S.carSpeed_Top = 150f;
        Open();
        Assert.Equal(150f, S.carSpeed_Top); // an index outside 0..3 writes nothing
        Assert.DoesNotContain(Enumerable.Range(0, 4), k => Marked("Options_TopSpeed", k, "IsSelected"));

        Press("Clicked_Texture_2");
        Press("Clicked_Tyre_1");
        Assert.Equal((2, 1), (S.carTexture, S.tyreTexture));
        var body = GameObject.Find("Car/Body")!.GetComponent<MeshRenderer>()!;
        // Texture names count from 1, so paint option 2 uses car_3 and tyre option 1 uses tyre_2.
        var paint = Resources.Load("Texture/car_3");
        // The paint is expected in the body's first two material slots; later slots are not
        // checked.
        Assert.All(body.sharedMaterials.Take(2), m => Assert.Same(paint, m!.mainTexture));
        var tyre = GameObject.Find("Car/WheelFL/DiscBrakeFL/WheelFL.2")!.GetComponent<MeshRenderer>()!;
        Assert.Same(Resources.Load("Texture/tyre_2"), tyre.sharedMaterial!.mainTexture);
        // Two opposite wheels must share one material object, so changing its texture shows on
        // both.
        Assert.Same(tyre.sharedMaterial, GameObject.Find("Car/WheelRR/DiscBrakeRR/WheelRR.2")!.GetComponent<MeshRenderer>()!.sharedMaterial);
    }

    [Theory]
    [InlineData("key Escape", "Scene_MainMenu")]
    [InlineData("key Return", "Scene_Game")]
    public void The_back_key_and_the_drive_button_leave_half_a_second_after_the_panel_slides_out(string key, string scene)
    {
        Open();
        Press("Clicked_GetRepairOptions");
        Input.SetSource(ScriptedInput.Parse(key + "\n"));
        // The drive case first closes the panel through its Ok handler; the Escape case leaves
        // with the repair panel still open.
        if (key == "key Return") Press("Clicked_Ok_Repair");
        // Half a second is 30 frames at 60 a second. After 25 the garage must still be there, and
        // after 40 in all the new scene must be active.
        GameFixture.Frames(25);
        Assert.Equal(GameScenes.Garage, SceneManager.GetActiveScene().name);
        GameFixture.Frames(15);
        Assert.Equal(scene, SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void The_video_button_is_harmless_without_an_ad_server_and_more_coins_opens_the_store()
    {
        Open();
        _g.SetBuyPrompt(10);
        Press("VideoAd_btn");
        GameFixture.Frames(2);
        Assert.Equal(GameScenes.Garage, SceneManager.GetActiveScene().name);
        // The video button must have left the garage active, as this press is handled by the same
        // controller and then loads the store within two frames.
        Press("Clicked_MoreCoins");
        GameFixture.Frames(2);
        Assert.Equal(StoreScene.SceneName, SceneManager.GetActiveScene().name);
        // Checked last, so errors from either button would be caught.
        Assert.Empty(MenuRig.Errors());
    }
}
