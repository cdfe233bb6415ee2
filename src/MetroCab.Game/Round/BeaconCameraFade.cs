using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>Hides a route beacon's light column while the camera that draws the scene is inside it or close to
/// its axis: seen from within, the column is a wash of colour over the whole screen. It shows again as soon as
/// the camera is clear.</summary>
public sealed class BeaconCameraFade : Behaviour
{
    /// <summary>A camera nearer the column's axis than this, on the ground plane, hides it (metres: the column's
    /// outer radius and a margin for the near clip plane and the view's width).</summary>
    public const float HideRadius = 2.6f;

    public Renderer? column;
    /// <summary>The camera checked; when unset, the main camera.</summary>
    public Camera? view;

    protected override void LateUpdate()
    {
        if (column == null) return;
        var cam = view != null && view.isActiveAndEnabled ? view : Camera.main;
        bool show = true;
        if (cam != null)
        {
            var c = cam.transform.position;
            var p = transform.position;
            float dx = c.X - p.X, dz = c.Z - p.Z;
            show = dx * dx + dz * dz > HideRadius * HideRadius;
        }
        if (column.enabled != show) column.enabled = show;
    }
}
