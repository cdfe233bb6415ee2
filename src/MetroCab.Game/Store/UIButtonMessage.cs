using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>Sends its button's click to a handler on a target object, passing the pressed button's object, so one
/// handler can serve every copy of a row (it reads the row from the button's name).</summary>
public sealed class UIButtonMessage : Behaviour
{
    public GameObject? target;
    public string functionName = "";

    protected override void Awake()
    {
        var b = GetComponent<UIButton>();
        b?.onClick.Add(new EventDelegate(Send));
    }

    public void Send()
    {
        if (target == null || !target.IsAlive || functionName.Length == 0) return;
        target.SendMessage(functionName, gameObject, SendMessageOptions.DontRequireReceiver);
    }
}
