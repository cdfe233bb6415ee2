using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>Single-customer routes through the twelve point groups "Points_0" … "Points_11", which form a
/// ring: each new customer draws a category that sets how many groups the next choice steps and how long the
/// delivery may take. It places the waiting figure and the pick-up beacon, then the destination beacon.</summary>
public sealed class Controller_PositionFinder : Behaviour
{
    public const string GroupPrefix = "Points_";
    /// <summary>Height the beacons stand at (their columns rise from well below the street).</summary>
    public const float BeaconHeight = -11f;

    public GameObject? destination;
    public GameObject? source;
    public bool firstTime = true;
    public GameObject? lady;
    public float rot;
    public int textureNumber = 1;
    public Texture? tex_1;
    public Texture? tex_2;

    /// <summary>Points drawn from in each group.</summary>
    public static readonly int[] GroupCounts = { 2, 2, 4, 2, 6, 5, 4, 4, 3, 6, 6, 4 };

    // Gap and delivery seconds by category 1..9 (index 0 unused).
    static readonly byte[] Gaps = { 0, 1, 2, 3, 4, 5, 6, 7, 8, 8 };
    static readonly int[] DeliverySeconds = { 0, 60, 90, 120, 150, 160, 170, 180, 190, 200 };

    /// <summary>Yaw of the waiting figure by group and point.</summary>
    static readonly float[][] Yaws =
    {
        new float[] { 90, 90 },
        new float[] { 90, 90 },
        new float[] { 90, 90, 135, 90 },
        new float[] { 90, 90 },
        new float[] { 90, 90, 90, 135, 90, 90 },
        new float[] { 180, 90, 90, 90, 90 },
        new float[] { 105, 58, 270, 90 },
        new float[] { 270, 270, 90, 90 },
        new float[] { 297, 90, 90 },
        new float[] { 90, 90, 90, 90, 90, 90 },
        new float[] { 90, 40, 90, 270, 45, 210 },
        new float[] { 225, 90, 90, 90 },
    };

    static readonly string[] GroupNames = MakeGroupNames();

    static string[] MakeGroupNames()
    {
        var names = new string[12];
        for (int i = 0; i < names.Length; i++) names[i] = GroupPrefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return names;
    }

    public static string GroupName(int group) => GroupNames[group];

    public static float YawOf(int group, int point) => Yaws[group][point];

    public static bool TryGetCategory(int cat, out byte gap, out int seconds)
    {
        if (cat is < 1 or > 9) { gap = 0; seconds = 0; return false; }
        gap = Gaps[cat];
        seconds = DeliverySeconds[cat];
        return true;
    }

    /// <summary>The group reached from g0 by one step of the current gap in the current direction. The ring
    /// wraps by 11 (Points_L − Points_A): left of group 0 is group 10, right of group 11 is group 1.</summary>
    public static int StepAround(int g0)
    {
        int s = Controller_StaticValues.currentDirection == Controller_StaticValues.DIR_LEFT ? 1 : -1;
        int g = g0 + s * Controller_StaticValues.currentGap;
        int lowest = Controller_StaticValues.Points_A, highest = Controller_StaticValues.Points_L;
        if (g < lowest) g += highest;
        else if (g > highest) g += lowest - highest;
        return g;
    }

    protected override void Start()
    {
        destination = GameObject.Find("beacon_Destination");
        source = GameObject.Find("beacon_PickUp");
        destination?.SetActive(false);
        source?.SetActive(false);
    }

    /// <summary>A new customer: draws the category, steps to the next pick-up group, places the figure and the
    /// pick-up beacon at a point of it and gives the pick-up leg 120 seconds.</summary>
    public void ChoosePickUp_Group()
    {
        Controller_StaticValues.currentRound_TimeLimit = 120f;
        Controller_StaticValues.currentCat = Random.Range(0, 10);
        if (TryGetCategory(Controller_StaticValues.currentCat, out byte gap, out _)) Controller_StaticValues.currentGap = gap;

        int group = firstTime ? 1 : StepAround(Controller_StaticValues.currentStartPoint_Group);
        Controller_StaticValues.currentStartPoint_Group = group;

        int index = Random.Range(0, GroupCounts[group]);
        Controller_StaticValues.currentStartPoint = index;
        var point = PointOf(group, index);

        var figureRenderer = lady?.GetComponentInChildren<Renderer>(true);
        var look = figureRenderer?.sharedMaterial;
        if (look != null) look.SetTexture("_MainTex", textureNumber % 2 != 0 ? tex_2 : tex_1);
        textureNumber++;

        rot = YawOf(group, index);
        lady?.SetActive(true);
        SetRoundTime();

        if (point != null)
        {
            Vector3 p = point.position;
            if (source != null) source.transform.position = new Vector3(p.X, BeaconHeight, p.Z);
            if (lady != null)
            {
                lady.transform.position = new Vector3(p.X, 0f, p.Z);
                lady.transform.rotation = Quat.Euler(0f, rot, 0f);
            }
        }
        source?.SetActive(true);
        destination?.SetActive(false);
    }

    /// <summary>The destination of the boarded customer: steps from the destination group, places the
    /// destination beacon at a point of it and sets the delivery time of the customer's category.</summary>
    public void ChooseDestination_Group()
    {
        int group;
        if (firstTime)
        {
            firstTime = false;
            group = 0;
        }
        else group = StepAround(Controller_StaticValues.currentEndPoint_Group);

        int index = Random.Range(0, GroupCounts[group]);
        Controller_StaticValues.currentEndPoint = index;
        var point = PointOf(group, index);

        lady?.SetActive(false);
        if (point != null && destination != null)
        {
            Vector3 p = point.position;
            destination.transform.position = new Vector3(p.X, BeaconHeight, p.Z);
        }
        destination?.SetActive(true);
        source?.SetActive(false);

        if (TryGetCategory(Controller_StaticValues.currentCat, out _, out int seconds))
        {
            Controller_StaticValues.currentRound_TimeLimit = seconds;
            Controller_StaticValues.current_TimeLimit = seconds;
        }
    }

    /// <summary>Gives the countdown 120 seconds when a real category (1..9) is drawn.</summary>
    public void SetRoundTime()
    {
        if (Controller_StaticValues.currentCat is >= 1 and <= 9) Controller_StaticValues.currentRound_TimeLimit = 120f;
    }

    static Transform? PointOf(int group, int index)
    {
        var g = GameObject.Find(GroupNames[group]);
        if (g == null || index >= g.transform.childCount) return null;
        return g.transform.GetChild(index);
    }
}
