using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>A customer's drop-off point. When the taxi comes to rest inside its trigger volume while the point
/// is switched on, the customer is delivered: the fare is paid, score and seconds are added, the delivery is
/// counted and the point switches itself off.</summary>
public sealed class Controller_CustomerDestination : Behaviour
{
    const float TurnRate = 50f;

    public float a;
    public bool isNew;
    /// <summary>Fare class of this point: 1, 2 or 3 pay more; any other value pays the base fare.</summary>
    public byte cat = 1;
    public int customerFare = 10;
    public int score = 10;
    public int time = 10;

    /// <summary>Fare, score and seconds of a fare class.</summary>
    public static (int fare, int score, int time) FareOf(byte cat) => cat switch
    {
        1 => (20, 50, 10),
        2 => (40, 90, 20),
        3 => (60, 150, 30),
        _ => (10, 10, 10),
    };

    protected override void OnEnable()
    {
        isNew = true;
        TaxiGap.PointOn(GetComponent<Collider>());
    }

    protected override void OnDisable() => TaxiGap.PointOff(GetComponent<Collider>());

    protected override void Start()
    {
        if (cat is >= 1 and <= 3) (customerFare, score, time) = FareOf(cat);
    }

    protected override void Update() => transform.Rotate(0f, TurnRate * Time.deltaTime, 0f);

    protected override void OnTriggerEnter(Collider other) => TryDeliver(other);
    protected override void OnTriggerStay(Collider other) => TryDeliver(other);

    void TryDeliver(Collider other)
    {
        if (!isNew) return;
        if (RoundRules.StoppedTaxiBody(other) == null) return;

        isNew = false;
        Controller_StaticValues.whatIsCarDoing = Controller_StaticValues.NOTHING;
        Controller_StaticValues.isCarHasCust = false;
        Controller_StaticValues.currentCustomerCount -= 1;
        Controller_StaticValues.totalDropAvailable -= 1;
        Controller_StaticValues.AddTo(ref Controller_StaticValues.totalDelivery, 1);
        Controller_StaticValues.AddTo(ref Controller_StaticValues.currentMoney, customerFare);
        Controller_StaticValues.AddTo(ref Controller_StaticValues.currentScore, score);
        Controller_StaticValues.AddTo(ref Controller_StaticValues.levelScore, score);
        Controller_StaticValues.currentRound_TimeLimit += time;
        RoundRules.RequestMoneyPrompt(customerFare);
        gameObject.SetActive(false);
    }

    /// <summary>Asks the display to show the score prompt with its pending value.</summary>
    public void ShowScorePrompt() => Controller_StaticValues.showScorePrompt = true;
}
