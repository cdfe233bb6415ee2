using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The one-line lower message of the round's interface (high scores, fare choices, achievements):
/// "UI Root/MessageCentre/Sprite_LowerMessage", whose child "message" carries the label and which plays the
/// clip "showLowerMessage".</summary>
public sealed class Controller_Message : Behaviour
{
    public const string LowerMessagePath = "MessageCentre/Sprite_LowerMessage";
    public const string ShowClip = "showLowerMessage";

    public GameObject? lowerMessage;

    UILabel? _label;
    UIAnimation? _animation;

    protected override void Start() => FindMessage();

    void FindMessage()
    {
        if (lowerMessage == null)
        {
            var root = GameObject.Find("UI Root");
            lowerMessage = root?.transform.Find(LowerMessagePath)?.gameObject;
        }
        if (lowerMessage == null) return;
        var message = lowerMessage.transform.Find("message");
        _label = message?.GetComponent<UILabel>();
        // The clip sits on the message object, or on the sprite that carries it.
        _animation = message?.GetComponent<UIAnimation>() ?? lowerMessage.GetComponent<UIAnimation>();
    }

    /// <summary>Shows the text and plays the message's clip again from its start.</summary>
    public void ShowLowerMessage(string mesg)
    {
        if (_label == null || _animation == null) FindMessage();
        _animation?.Stop();
        if (_label != null) _label.text = mesg;
        _animation?.Play(ShowClip);
    }

    /// <summary>The middle message is not used in this game.</summary>
    public void ShowMidMessage(string mesg) { }
}
