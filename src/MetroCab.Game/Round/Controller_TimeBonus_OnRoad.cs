using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>A time-bonus pick-up on the road: the taxi driving through it adds 10 seconds to the countdown and
/// a burst of blue sparks; the bonus hides and comes back after a minute of play.</summary>
public sealed class Controller_TimeBonus_OnRoad : Behaviour
{
    public const string EffectPath = "Prefabs/CFX_Hit_B Blue";
    public const float BonusSeconds = 10f;
    const float TurnRate = 50f;

    /// <summary>Play-clock time of the next respawn check.</summary>
    public float regenrateTime = 60f;
    /// <summary>Seconds before a collected bonus returns.</summary>
    public float regenrateTime_Gap = 60f;

    Collider? _collider;
    Renderer? _renderer;

    protected override void Awake()
    {
        _collider = GetComponent<Collider>();
        _renderer = GetComponent<Renderer>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // A bonus already taken this step (the taxi has more than one collider) pays nothing more.
        if (_collider == null || !_collider.enabled) return;
        var parent = other.transform.parent;
        if (parent == null) return;
        if (parent.gameObject.name != RoundRules.TaxiName && other.gameObject.name != RoundRules.TaxiName) return;

        Controller_StaticValues.currentRound_TimeLimit += BonusSeconds;
        regenrateTime = Controller_StaticValues.currentTime + regenrateTime_Gap;
        SetShown(false);
        if (Resources.Load(EffectPath) is Prefab effect) Instantiate(effect, transform.position, Quaternion.Identity);
        RoundRules.RequestTimerPrompt(BonusSeconds);
    }

    protected override void FixedUpdate()
    {
        float now = Controller_StaticValues.currentTime;
        if (regenrateTime > now) return;
        regenrateTime = now + regenrateTime_Gap;
        if (_collider != null && !_collider.enabled) SetShown(true);
    }

    protected override void LateUpdate()
    {
        if (_collider != null && _collider.enabled) transform.Rotate(0f, TurnRate * Time.deltaTime, 0f);
    }

    void SetShown(bool shown)
    {
        if (_collider != null) _collider.enabled = shown;
        if (_renderer != null) _renderer.enabled = shown;
        // Any glow or sparkle below the bonus follows it.
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.SetActive(shown);
    }
}
