using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>Keeps the route beacons on the wave's customers so the direction arrow always has a target. While
/// the round is played: with a customer aboard, the destination beacon stands on the nearest switched-on
/// drop-off point and the pick-up beacon is off; with nobody aboard, the pick-up beacon stands on the nearest
/// waiting customer's point and the destination beacon is off. When the round has ended both go out.</summary>
public sealed class Controller_Guide : Behaviour
{
    public Controller_PickDrop? pool;
    public Transform? taxi;
    public GameObject? pickUpBeacon;
    public GameObject? destinationBeacon;

    /// <summary>The point the guide shows, or null (for tests and the minimap).</summary>
    public Transform? target { get; private set; }

    protected override void Update()
    {
        byte state = Controller_StaticValues.currentGameState;
        if (state == Controller_StaticValues.GAME_OVER)
        {
            Show(null, null);
            return;
        }
        if (state != Controller_StaticValues.GAME_PLAY || pool == null) return;

        Vector3 from = taxi != null ? taxi.position : Vector3.Zero;
        Transform? drop = null;
        if (Controller_StaticValues.currentCustomerCount > 0)
        {
            float best = float.MaxValue;
            drop = Nearest(pool.shortRangeDropPoints, from, ref best, null);
            drop = Nearest(pool.midRangeDropPoints, from, ref best, drop);
            drop = Nearest(pool.longRangeDropPoints, from, ref best, drop);
        }
        if (drop != null)
        {
            Show(drop, destinationBeacon);
            return;
        }
        float bestPick = float.MaxValue;
        Transform? pick = Nearest(pool.shortRangePickPoints, from, ref bestPick, null);
        pick = Nearest(pool.midRangePickPoints, from, ref bestPick, pick);
        pick = Nearest(pool.longRangePickPoints, from, ref bestPick, pick);
        Show(pick, pick != null ? pickUpBeacon : null);
    }

    static Transform? Nearest(Transform?[] points, Vector3 from, ref float best, Transform? current)
    {
        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i];
            if (p == null || !p.gameObject.activeInHierarchy) continue;
            Vector3 d = p.position - from;
            float dist = d.X * d.X + d.Z * d.Z;
            if (dist < best) { best = dist; current = p; }
        }
        return current;
    }

    void Show(Transform? point, GameObject? beacon)
    {
        target = point;
        if (beacon != null && point != null)
        {
            Vector3 p = point.position;
            beacon.transform.position = new Vector3(p.X, Controller_PositionFinder.BeaconHeight, p.Z);
            if (!beacon.activeSelf) beacon.SetActive(true);
        }
        if (pickUpBeacon != null && pickUpBeacon != beacon && pickUpBeacon.activeSelf) pickUpBeacon.SetActive(false);
        if (destinationBeacon != null && destinationBeacon != beacon && destinationBeacon.activeSelf) destinationBeacon.SetActive(false);
    }
}
