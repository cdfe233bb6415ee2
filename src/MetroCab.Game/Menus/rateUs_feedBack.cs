/*
 * Mails the text of the form's entry label, unless it is blank or still the placeholder. SendEmail
 * sets _sending, which turns away a second press and keeps the dots animation running beside the
 * send. Send clears the flag once the mail has ended and then hides the form. OnEnable puts flag,
 * text and labels back to their starting state.
 */
using System.Collections;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The feedback form: its text is mailed to the game's support mailbox without holding up the frame.</summary>
public sealed class rateUs_feedBack : Behaviour
{
    public const string Placeholder = "Press here to Write";
    public const string Subject = "Metro Cab2019/Android";
    public const string EntryPath = "Panel/mail_box/Label";

    public static string FeedBack = "";
    public GameObject? rate_us_prompt_new;
    public UILabel? submitting_text;

    /// <summary>The last send, for whoever wants to know how it ended (tests, diagnostics).</summary>
    public MailSend? lastSend { get; private set; }

    /// <summary>
    /// Counts real time, so the dots keep moving while the time scale is 0.
    /// </summary>
    static readonly WaitForSecondsRealtime SendingStep = new(0.5f);
    bool _sending;

    protected override void OnEnable()
    {
        FeedBack = "";
        _sending = false;
        var label = transform.Find(EntryPath)?.GetComponent<UILabel>();
        if (label != null) label.text = Placeholder;
        transform.Find("Panel/rate_submit/submitText")?.gameObject.SetActive(false);
    }

    protected override void Start() => FeedBack = "";

    /// <summary>The form's send button.</summary>
    public void SendEmail(GameObject g)
    {
        if (_sending) return;
        FeedBack = transform.Find(EntryPath)?.GetComponent<UILabel>()?.text ?? "";
        if (FeedBack.Trim().Length == 0 || FeedBack == Placeholder)
        {
            var hint = g.transform.Find("feedBackText")?.gameObject;
            // Switching the hint off first makes one that is already visible get enabled afresh.
            hint?.SetActive(false);
            hint?.SetActive(true);
            return;
        }
        _sending = true;
        var submit = g.transform.Find("submitText")?.gameObject;
        if (submit != null)
        {
            submit.SetActive(true);
            StartCoroutine(SendingAnimation());
        }
        StartCoroutine(Send(FeedBack));
    }

    IEnumerator SendingAnimation()
    {
        int dots = 0;
        while (_sending)
        {
            // Runs 1, 2, 3, 1: the starting 0 gives 1, and 3 % 3 + 1 gives 1 again.
            dots = dots % 3 + 1;
            if (submitting_text != null) submitting_text.text = dots == 1 ? "Submitting." : dots == 2 ? "Submitting.." : "Submitting...";
            yield return SendingStep;
        }
    }

    IEnumerator Send(string body)
    {
        var send = Mail.SendToSupport(GameSettings.Current.Mail, Subject, body);
        lastSend = send;
        yield return send;
        if (send.succeeded) Debug.Log("success");
        else Debug.LogError("Error " + send.error);
        // Reached on failure as on success: the form closes either way, and only the log and
        // lastSend tell the outcome.
        _sending = false;
        gameObject.SetActive(false);
        rate_us_prompt_new?.SetActive(false);
    }
}
