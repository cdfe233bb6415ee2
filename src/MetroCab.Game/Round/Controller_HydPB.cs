using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>Score bonus for hitting a hydrant ("hydrant", 20) or a post box ("PB_upper", 30), once per load of
/// the scene.</summary>
public sealed class Controller_HydPB : Behaviour
{
    public const string HydrantName = "hydrant", PostBoxName = "PB_upper";
    public const int HydrantScore = 20, PostBoxScore = 30;

    public bool canScore = true;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!canScore || !IsTaxi(collision)) return;
        string own = gameObject.name;
        if (own == HydrantName)
        {
            canScore = false;
            Controller_StaticValues.AddTo(ref Controller_StaticValues.currentScore, HydrantScore);
            Controller_StaticValues.AddTo(ref Controller_StaticValues.levelScore, HydrantScore);
            RoundRules.RequestScorePrompt(HydrantScore);
        }
        else if (own == PostBoxName)
        {
            canScore = false;
            Controller_StaticValues.AddTo(ref Controller_StaticValues.currentScore, PostBoxScore);
            RoundRules.RequestScorePrompt(PostBoxScore);
        }
    }

    // The taxi's colliders sit on a child of "Car"; the collision names either the collider's object or the body's.
    static bool IsTaxi(Collision collision)
        => collision.gameObject.name == RoundRules.TaxiName || collision.transform.gameObject.name == RoundRules.TaxiName;
}
