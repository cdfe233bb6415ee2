/*
 * Exercises the rating prompt by calling its handler directly, without scripted input. The
 * constructor swaps the browser for a list, so a page that would be opened is recorded instead,
 * and boots the main menu to get the persistent prompt object. The tests then follow the stars
 * from tap to outcome, and the counter in PlayerPrefs that decides when the prompt comes up by
 * itself. Dispose undoes the static browser and settings changes, which would otherwise reach
 * later tests.
 */
using System.Collections.Generic;
using System.Linq;
using MetroCab.Engine;
using MetroCab.Game;
using Xunit;

namespace MetroCab.Game.Tests;

/// <summary>The rating prompt on the persistent "Rate_Us", made by the start-up scene.</summary>
public sealed class RateUsTests : System.IDisposable
{
    readonly GameFixture _game = new();
    readonly List<string> _opened = new();
    readonly Rateus_Handler _rate;

    public RateUsTests()
    {
        // The fixture already exists here, as field initialisers run before this body.
        GameSettings.Current = new GameSettings { StorePage = "https://example.com/metrocab/store" };
        Browser.Opener = _opened.Add;
        _game.Boot(GameScenes.MainMenu);
        _rate = GameObject.Find("Rate_Us")!.GetComponent<Rateus_Handler>()!;
    }

    public void Dispose()
    {
        Browser.Opener = null;
        GameSettings.Current = new GameSettings();
        _game.Dispose();
    }

    GameObject Prompt => _rate.rate_us_prompt!;
    GameObject Form => _rate.rate_us_submit_prompt!;
    GameObject Star(int n) => _rate.transform.Find(Rateus_Handler.StarPath + n)!.gameObject;
    GameObject RateButton => Prompt.transform.Find("Panel/RateButton")!.gameObject;
    /// <summary>
    /// Counts the stars whose fill is switched on. The transform lookup also finds fills that are
    /// inactive, so unlit stars count as 0 instead of failing.
    /// </summary>
    int Lit => Enumerable.Range(1, 5).Count(n => Star(n).transform.Find("fill")!.gameObject.activeSelf);

    [Fact]
    public void The_prompt_survives_scene_loads_and_starts_hidden()
    {
        Assert.False(Prompt.activeSelf);
        SceneManager.LoadScene(GameScenes.MainMenu);
        GameFixture.Frames(2);
        // The same instance, not an equal one: a second prompt made by the scene load would fail.
        Assert.Same(_rate, GameObject.Find("Rate_Us")!.GetComponent<Rateus_Handler>());
    }

    [Fact]
    public void Rating_without_stars_replays_the_hint_and_stores_nothing()
    {
        _rate.rate_us();
        _rate.rate_yes_fn(RateButton);
        Assert.True(RateButton.transform.Find("Label2")!.gameObject.activeSelf);
        Assert.False(PlayerPrefs.HasKey("rate_check"));
        Assert.True(Prompt.activeSelf);
        Assert.Empty(_opened);
    }

    /// <summary>
    /// The split lies between 3 and 4 stars. Up to 3 the form opens with the prompt still active
    /// behind it; from 4 the store page opens and both are hidden. Either way rate_check becomes 1.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(5, false)]
    public void Stars_decide_between_the_feedback_form_and_the_store_page(int stars, bool form)
    {
        _rate.rate_us();
        _rate.rateUsStarsTap(Star(stars));
        Assert.Equal(stars, Lit);
        _rate.rate_yes_fn(RateButton);
        Assert.Equal(1, PlayerPrefs.GetInt("rate_check"));
        Assert.Equal(form, Form.activeSelf);
        Assert.Equal(form, Prompt.activeSelf);
        Assert.Equal(form ? new string[0] : new[] { "https://example.com/metrocab/store" }, _opened);
    }

    [Fact]
    public void While_the_feedback_form_is_shown_stars_and_rate_do_nothing()
    {
        _rate.rate_us();
        _rate.rateUsStarsTap(Star(2));
        _rate.rate_yes_fn(RateButton);
        // The prompt is still active behind the form, so taps can reach it and must be ignored:
        // five stars now would otherwise open the store page.
        _rate.rateUsStarsTap(Star(5));
        _rate.rate_yes_fn(RateButton);
        Assert.Equal((2, 2), (_rate.starGiven, Lit));
        Assert.Empty(_opened);
        _rate.feedBack_close();
        Assert.False(Form.activeSelf);
        Assert.False(Prompt.activeSelf);
    }

    [Fact]
    public void Later_hides_the_prompt_and_a_later_prompt_keeps_the_stars()
    {
        _rate.rate_us();
        _rate.rateUsStarsTap(Star(3));
        _rate.rate_later_fn();
        Assert.False(Prompt.activeSelf);
        Assert.False(PlayerPrefs.HasKey("rate_check"));
        _rate.rate_us();
        Assert.Equal(3, Lit);
    }

    /// <summary>
    /// The first call stores a count of 1 and a target of 5. After the prompt shows at 5 the next
    /// ones come at 5 + 8 = 13 and 13 + 8 = 21, which is why the loop runs to 21.
    /// </summary>
    [Fact]
    public void The_counter_check_shows_the_prompt_on_the_fifth_call_then_every_eighth()
    {
        var shownAt = new List<int>();
        for (int call = 1; call <= 21; call++)
        {
            _rate.Rate_us_check();
            if (call == 1) Assert.Equal((0, 1, 5), (PlayerPrefs.GetInt("rate_check"), PlayerPrefs.GetInt("rate_count"), PlayerPrefs.GetInt("ratee_number")));
            // Hiding the prompt here makes the next sighting a new one.
            if (Prompt.activeSelf) { shownAt.Add(call); _rate.rate_later_fn(); }
        }
        Assert.Equal(new[] { 5, 13, 21 }, shownAt);
        PlayerPrefs.SetInt("rate_check", 1);
        // Without rate_check the prompt would be due again on the eighth of these ten calls, at
        // 29.
        for (int call = 0; call < 10; call++) _rate.Rate_us_check();
        Assert.False(Prompt.activeSelf);
    }

    [Fact]
    public void The_rating_prompt_is_drawn_above_the_scene()
    {
        _rate.rate_us();
        GameFixture.Frames(1);
        var drawn = UIManager.drawList;
        var star = Star(1).GetComponent<UISprite>()!;
        var background = GameObject.Find("UI Root")!.GetComponentsInChildren<UIWidget>().First();
        // Later entries in the list are drawn on top. A star that is not drawn has index -1 and
        // fails the comparison.
        Assert.True(drawn.ToList().IndexOf(star) > drawn.ToList().IndexOf(background));
    }
}
