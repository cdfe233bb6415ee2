using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>A customer's pick-up point. When the taxi comes to rest inside its trigger volume while the point
/// is switched on, the customer boards: the customer's drop-off point is switched on and this point off.</summary>
public sealed class Controller_CustomerLocation : Behaviour
{
    /// <summary>Below this speed (metres per second) the taxi counts as stopped.</summary>
    public const float StopSpeed = 1.0f;
    const float ArrowTurnRate = 50f;
    const float BobHeight = 0.25f, BobRate = 2.6f;

    public int id;
    public bool isNew;
    public Transform? arrowRed;

    Controller_PickDrop? _pool;
    Vector3 _arrowRest;
    float _bobPhase;

    protected override void OnEnable()
    {
        isNew = true;
        TaxiGap.PointOn(GetComponent<Collider>());
    }

    protected override void OnDisable() => TaxiGap.PointOff(GetComponent<Collider>());

    protected override void Start()
    {
        arrowRed = transform.Find("arrow_red");
        if (arrowRed != null) _arrowRest = arrowRed.localPosition;
        // Points start their bob at different heights so a row of them doesn't move in step.
        _bobPhase = (id % 7) * 0.9f;
    }

    protected override void Update()
    {
        if (arrowRed == null) return;
        float dt = Time.deltaTime;
        arrowRed.Rotate(0f, ArrowTurnRate * dt, 0f);
        _bobPhase += BobRate * dt;
        if (_bobPhase > 100f * System.MathF.PI) _bobPhase -= 100f * System.MathF.PI;
        arrowRed.localPosition = _arrowRest + new Vector3(0f, BobHeight * System.MathF.Sin(_bobPhase), 0f);
    }

    // The check runs on every physics step the taxi overlaps the volume, the first one included.
    protected override void OnTriggerEnter(Collider other) => TryBoard(other);
    protected override void OnTriggerStay(Collider other) => TryBoard(other);

    void TryBoard(Collider other)
    {
        if (!isNew) return;
        var body = RoundRules.StoppedTaxiBody(other);
        if (body == null) return;
        if (Controller_StaticValues.currentCustomerCount > Controller_StaticValues.maxCustomerCount) return;

        isNew = false;
        _pool ??= GameObject.Find("Controller_PickDrop")?.GetComponent<Controller_PickDrop>();
        _pool?.ActivateDropPoint(id);
        Controller_StaticValues.currentCustomerCount += 1;
        Controller_StaticValues.totalPickAvailable -= 1;
        gameObject.SetActive(false);
    }
}

/// <summary>Rules shared by the round's trigger scripts.</summary>
internal static class RoundRules
{
    public const string TaxiName = "Car";

    /// <summary>The taxi's body when a round is being played, the collider belongs to the taxi (its parent object
    /// is "Car") and the taxi moves slower than the stop speed; otherwise null. A collider without a parent is
    /// never the taxi. Outside play the taxi is held still (its body made kinematic, reading no speed), so a
    /// taxi paused while rolling through a point must not count as stopped there.</summary>
    public static Rigidbody? StoppedTaxiBody(Collider other)
    {
        if (Controller_StaticValues.currentGameState != Controller_StaticValues.GAME_PLAY) return null;
        var parent = other.transform.parent;
        if (parent == null || parent.gameObject.name != TaxiName) return null;
        var body = parent.GetComponent<Rigidbody>();
        if (body == null) return null;
        return body.velocity.Length() < Controller_CustomerLocation.StopSpeed ? body : null;
    }

    /// <summary>Asks the display for a score prompt of the value, unless one is already pending.</summary>
    public static void RequestScorePrompt(float value)
    {
        if (Controller_StaticValues.showScorePrompt) return;
        Controller_StaticValues.scorePromptValue = value;
        Controller_StaticValues.showScorePrompt = true;
    }

    public static void RequestTimerPrompt(float value)
    {
        if (Controller_StaticValues.showTimerPrompt) return;
        Controller_StaticValues.timerPromptValue = value;
        Controller_StaticValues.showTimerPrompt = true;
    }

    public static void RequestMoneyPrompt(float value)
    {
        if (Controller_StaticValues.showMoneyPrompt) return;
        Controller_StaticValues.moneyPromptValue = value;
        Controller_StaticValues.showMoneyPrompt = true;
    }
}
