using System;
using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The round scene "Scene_Game": the city, the taxi "Car" at the city's start, the point pool
/// "Controller_PickDrop" with its pick-up and drop-off points, the twelve route groups "Points_0" … "Points_11",
/// the beacons "beacon_PickUp" and "beacon_Destination", the customer figure and route selection, the time
/// bonuses, hydrants and post boxes, the direction arrow over the taxi's bonnet, the guide that keeps the beacons
/// on the wave's customers, the round controller "Controller_Main", the lower message "Controller_Message", the
/// cameras and the in-game interface "UI Root".
///
/// Customer ids: short-range pick-ups 0.., mid-range 1000.., long-range 2000..; the drop-off point of customer
/// id is named with the id. Drop-off points pay by range: short class 1, mid class 2, long class 3.</summary>
public static class GameScene
{
    public const string SceneName = "Scene_Game";
    public const int ShortIdBase = 0, MidIdBase = 1000, LongIdBase = 2000;

    /// <summary>The last scene built (tests and tools read the city's spots from it).</summary>
    public static GameSceneObjects? Current { get; private set; }

    public static void Build()
    {
        TaxiTemplate.Register();
        RoundProps.Register();

        var city = BuildCity();
        SteeringHelpRoads.Lend(city); // corners the steering help may finish
        var objects = new GameSceneObjects(city);
        Current = objects;

        objects.car = TaxiTemplate.BuildOnGround(city.taxiStart.position, city.taxiStart.heading);
        GarageUpgrades.ApplyTo(objects.car);
        BuildCameras(objects.car);

        objects.pool = BuildPool(city);
        BuildGroups(city);
        objects.pickUpBeacon = RoundProps.MakeBeacon("beacon_PickUp", false);
        objects.destinationBeacon = RoundProps.MakeBeacon("beacon_Destination", true);
        objects.routes = BuildRouteSelection();
        BuildRoadObjects(city);

        // The guide moves the beacons before the arrow turns to them in the same frame.
        var guide = new GameObject("Controller_Guide").AddComponent<Controller_Guide>();
        guide.pool = objects.pool;
        guide.taxi = objects.car.transform;
        guide.pickUpBeacon = objects.pickUpBeacon;
        guide.destinationBeacon = objects.destinationBeacon;
        guide.city = city;
        objects.guide = guide;
        objects.arrow = BuildArrow(objects.car, objects.pickUpBeacon, objects.destinationBeacon);

        new GameObject("Controller_Message").AddComponent<Controller_Message>();
        objects.ui = BuildInterface();
        var main = new GameObject("Controller_Main");
        main.SetActive(false);
        objects.main = main.AddComponent<Controller_Main>();
        objects.main.UI_Root = objects.ui;
        var ui = objects.ui.transform;
        objects.main.scorePrompt = ui.Find(GameUi.ScorePromptPath)?.gameObject;
        objects.main.timerPrompt = ui.Find(GameUi.TimerPromptPath)?.gameObject;
        objects.main.moneyPrompt = ui.Find(GameUi.MoneyPromptPath)?.gameObject;
        main.SetActive(true);
        GameUi.ConnectMiniMap(objects.ui, objects.pool, city, guide);
    }

    // The city ---------------------------------------------------------------------------------------------

    static City BuildCity()
    {
        var city = CityBuilder.Build();
        TrafficSetup.Build(city); // the fourteen traffic cars on their loops and the AI car
        return city;
    }

    // The taxi's views: the chase camera and the taxi's own rig, switched with C.
    static void BuildCameras(GameObject car)
    {
        var cam = TaxiViews.ChaseCamera(car, car.transform.TransformPoint(new Vector3(0f, 2.5f, -9f)), 1200f);
        var switcher = new GameObject("Cameras").AddComponent<CameraSwitcher>();
        switcher.cameras = TaxiViews.All(cam, car);
    }

    // The point pool ----------------------------------------------------------------------------------------

    static Controller_PickDrop BuildPool(City city)
    {
        var holder = new GameObject("Controller_PickDrop");
        holder.SetActive(false);
        var pool = holder.AddComponent<Controller_PickDrop>();
        var picks = Child(holder.transform, "PickUpPoints");
        var drops = Child(holder.transform, "DropOffPoints");
        int look = 0;
        pool.shortRangePickPoints = MakePoints(city.shortRangePairs, ShortIdBase, 1, picks, drops, ref look, out pool.shortRangeDropPoints);
        pool.midRangePickPoints = MakePoints(city.midRangePairs, MidIdBase, 2, picks, drops, ref look, out pool.midRangeDropPoints);
        pool.longRangePickPoints = MakePoints(city.longRangePairs, LongIdBase, 3, picks, drops, ref look, out pool.longRangeDropPoints);
        pool.totalPickPoints = pool.shortRangePickPoints.Length + pool.midRangePickPoints.Length + pool.longRangePickPoints.Length;
        holder.SetActive(true);
        return pool;
    }

    static Transform?[] MakePoints(IReadOnlyList<PickDropPair> pairs, int idBase, byte cat, Transform picks, Transform drops,
        ref int look, out Transform?[] dropPoints)
    {
        var pickPoints = new Transform?[pairs.Count];
        dropPoints = new Transform?[pairs.Count];
        for (int i = 0; i < pairs.Count; i++)
        {
            var pair = pairs[i];
            int id = idBase + i;
            var pick = RoundProps.MakePickUpPoint(id, pair.pick.position, pair.pick.heading, pair.pick.sidewalkPoint, look++);
            pick.transform.SetParent(picks, true);
            pickPoints[i] = pick.transform;
            var drop = RoundProps.MakeDropOffPoint(id, pair.drop.position, pair.drop.heading, cat);
            drop.transform.SetParent(drops, true);
            dropPoints[i] = drop.transform;
        }
        return pickPoints;
    }

    // Route selection -----------------------------------------------------------------------------------------

    static void BuildGroups(City city)
    {
        var rings = Child(null, "RoutePoints");
        for (int g = 0; g < 12; g++)
        {
            var group = Child(rings, Controller_PositionFinder.GroupName(g));
            var spots = g < city.pointGroups.Count ? city.pointGroups[g] : Array.Empty<KerbSpot>();
            for (int i = 0; i < spots.Count; i++)
            {
                var point = Child(group, "Point_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                point.SetPositionAndRotation(spots[i].sidewalkPoint, spots[i].rotation);
            }
        }
    }

    static Controller_PositionFinder BuildRouteSelection()
    {
        var lady = RoundProps.MakeCustomerFigure(1);
        lady.SetActive(false);
        var finder = new GameObject("Controller_PositionFinder").AddComponent<Controller_PositionFinder>();
        finder.lady = lady;
        finder.tex_1 = RoundProps.CustomerLook1;
        finder.tex_2 = RoundProps.CustomerLook2;
        return finder;
    }

    // Road objects -------------------------------------------------------------------------------------------

    static void BuildRoadObjects(City city)
    {
        var bonuses = Child(null, "TimeBonuses");
        for (int i = 0; i < city.timeBonusSpots.Count; i++)
        {
            var spot = city.timeBonusSpots[i];
            RoundProps.MakeTimeBonus(spot.position, spot.heading).transform.SetParent(bonuses, true);
        }
        var props = Child(null, "StreetProps");
        for (int i = 0; i < city.hydrantSpots.Count; i++)
            PlaceScoring(CityProps.MakeHydrant(), city.hydrantSpots[i], props);
        for (int i = 0; i < city.postBoxSpots.Count; i++)
            PlaceScoring(CityProps.MakePostBox(), city.postBoxSpots[i], props);
    }

    static void PlaceScoring(GameObject prop, CityPose pose, Transform parent)
    {
        prop.transform.SetPositionAndRotation(pose.position, pose.rotation);
        prop.transform.SetParent(parent, true);
        // The bonus goes where the hit registers: the object that carries the collider.
        var collider = prop.GetComponentInChildren<Collider>(true);
        var target = collider != null ? collider.gameObject : prop;
        if (target.GetComponent<Controller_HydPB>() == null) target.AddComponent<Controller_HydPB>();
    }

    static GameObject BuildArrow(GameObject car, GameObject pickUpBeacon, GameObject destinationBeacon)
    {
        var arrow = RoundProps.MakeDirectionArrow();
        arrow.transform.SetParent(car.transform, false);
        arrow.transform.localPosition = new Vector3(0f, TaxiTemplate.GroundY + 2.05f, 1.55f);
        var pointer = arrow.GetComponent<Controller_ArrowDirection>()!;
        pointer.source_Transform = pickUpBeacon.transform;
        pointer.destination_Transform = destinationBeacon.transform;
        return arrow;
    }

    // The interface ------------------------------------------------------------------------------------------

    static GameObject BuildInterface() => GameUi.Build();

    static Transform Child(Transform? parent, string name)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        return go.transform;
    }
}

/// <summary>What <see cref="GameScene.Build"/> made, for tests and tools.</summary>
public sealed class GameSceneObjects
{
    public readonly City city;
    public GameObject car = null!;
    public Controller_PickDrop pool = null!;
    public GameObject pickUpBeacon = null!, destinationBeacon = null!;
    public Controller_PositionFinder routes = null!;
    public GameObject arrow = null!;
    public Controller_Guide guide = null!;
    public Controller_Main main = null!;
    public GameObject ui = null!;

    public GameSceneObjects(City city) { this.city = city; }
}
