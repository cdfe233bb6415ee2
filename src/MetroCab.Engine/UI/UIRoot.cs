namespace MetroCab.Engine;

/// <summary>The root of a retained interface (the object "UI Root"): its origin is the centre of the
/// 1280 × 720 canvas, which is laid whole into the window (a window of another shape shows more on two sides,
/// where <see cref="UIAnchor"/>ed pieces go and the bars are drawn when asked). Every widget below an enabled root is laid out,
/// drawn and offered the pointer each frame. The root's own position, scale and turn are not used: its children
/// are placed from the canvas centre.</summary>
public sealed class UIRoot : Behaviour
{
    /// <summary>Fill the window area outside the canvas with <see cref="barColor"/> and keep the interface inside.</summary>
    public bool drawBars = true;

    public Color barColor = Color.black;

    protected internal override void Awake()
    {
        UIManager.EnsureHooked();
        UIAtlas.EnsureRegistered();
    }

    protected internal override void OnEnable() => UIManager.Register(this);

    protected internal override void OnDisable() => UIManager.Unregister(this);

    protected internal override void OnDestroy() => UIManager.Unregister(this);
}
