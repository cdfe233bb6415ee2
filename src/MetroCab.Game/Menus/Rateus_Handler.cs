using System.Globalization;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>
/// The rating prompt on the persistent "Rate_Us": one to five stars; four or five open the game's store page,
/// one to three open the feedback form. Once rated, the round end and the counter check no longer offer it.
/// </summary>
public sealed class Rateus_Handler : Behaviour
{
    public GameObject? rate_us_prompt;
    public GameObject? rate_us_submit_prompt;
    public GameObject? rate_us_Feedback_prompt;
    public int starGiven;

    public const string StarPath = "rate_us_prompt_new/Panel/";

    /// <summary>Shows the prompt (the main menu's exit prompt and the round end call this).</summary>
    public void rate_us()
    {
        rate_us_prompt?.SetActive(true);
        ShowStars();
    }

    /// <summary>A star button; its object is named by its number.</summary>
    public void rateUsStarsTap(GameObject g)
    {
        if (FeedbackShown) return;
        if (!int.TryParse(g.name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return;
        starGiven = n;
        ShowStars();
    }

    void ShowStars()
    {
        for (int i = 1; i <= 5; i++)
        {
            var fill = transform.Find(StarPath + i.ToString(CultureInfo.InvariantCulture) + "/fill");
            fill?.gameObject.SetActive(false);
        }
        for (int i = 1; i <= starGiven && i <= 5; i++)
            transform.Find(StarPath + i.ToString(CultureInfo.InvariantCulture) + "/fill")?.gameObject.SetActive(true);
    }

    /// <summary>The rate button.</summary>
    public void rate_yes_fn(GameObject g)
    {
        if (FeedbackShown) return;
        if (starGiven <= 0)
        {
            // The hint to choose stars replays.
            var hint = g.transform.Find("Label2")?.gameObject;
            hint?.SetActive(false);
            hint?.SetActive(true);
            return;
        }
        if (starGiven <= 3)
        {
            PlayerPrefs.SetInt("rate_check", 1);
            rate_us_submit_prompt?.SetActive(true);
            return;
        }
        Browser.OpenURL(GameSettings.Current.StorePage);
        PlayerPrefs.SetInt("rate_check", 1);
        rate_us_prompt?.SetActive(false);
    }

    public void rate_later_fn() => rate_us_prompt?.SetActive(false);

    public void feedBack_close()
    {
        rate_us_Feedback_prompt?.transform.Find("Panel/rate_submit/feedBackText")?.gameObject.SetActive(false);
        rate_us_Feedback_prompt?.SetActive(false);
        rate_us_prompt?.SetActive(false);
    }

    /// <summary>Shows the prompt on the fifth call and then on every eighth, until the player has rated.</summary>
    public void Rate_us_check()
    {
        if (!PlayerPrefs.HasKey("rate_check"))
        {
            PlayerPrefs.SetInt("rate_check", 0);
            PlayerPrefs.SetInt("rate_count", 1);
            PlayerPrefs.SetInt("ratee_number", 5);
            return;
        }
        if (PlayerPrefs.GetInt("rate_check") != 0) return;
        int c = PlayerPrefs.GetInt("rate_count");
        if (PlayerPrefs.GetInt("ratee_number") == c + 1)
        {
            rate_us();
            PlayerPrefs.SetInt("ratee_number", 8);
            c = 0;
        }
        else c++;
        Debug.Log("rate count " + c + ", ratee_number " + PlayerPrefs.GetInt("ratee_number"));
        PlayerPrefs.SetInt("rate_count", c);
    }

    bool FeedbackShown => rate_us_Feedback_prompt != null && rate_us_Feedback_prompt.activeInHierarchy;
}
