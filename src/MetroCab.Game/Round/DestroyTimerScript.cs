using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>Destroys its object once it has lived destroyAfter seconds (effects clean themselves up).</summary>
public sealed class DestroyTimerScript : Behaviour
{
    public float destroyAfter = 7f;
    public float timer;

    bool _done;

    protected override void Update()
    {
        if (_done) return;
        timer += Time.deltaTime;
        if (timer < destroyAfter) return;
        _done = true;
        Destroy(gameObject);
    }
}
