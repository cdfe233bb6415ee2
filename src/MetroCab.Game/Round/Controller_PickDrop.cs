using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The pool of customer pick-up points and their drop-off points, in three ranges by how far the
/// drop-off lies. At each wave start it shuffles the pick-up lists and switches on the wave's share of them,
/// sets the round countdown and the wave's customer counts; a boarding customer switches on its drop-off
/// point through <see cref="ActivateDropPoint"/>. Switching a point means activating its object.</summary>
public sealed class Controller_PickDrop : Behaviour
{
    public int totalPickPoints;
    public Transform?[] shortRangePickPoints = System.Array.Empty<Transform>();
    public Transform?[] midRangePickPoints = System.Array.Empty<Transform>();
    public Transform?[] longRangePickPoints = System.Array.Empty<Transform>();
    public Transform?[] shortRangeDropPoints = System.Array.Empty<Transform>();
    public Transform?[] midRangeDropPoints = System.Array.Empty<Transform>();
    public Transform?[] longRangeDropPoints = System.Array.Empty<Transform>();
    public int shortRangePick_Count;
    public int midRangePick_Count;
    public int longRangePick_Count;
    public int shortRangePick_Range = 1000;
    public int midRangePick_Range = 2000;
    public int longRangePick_Range = 3000;

    /// <summary>One row of the wave table: points switched on per range, customers to deliver, seconds.</summary>
    public readonly record struct WaveRow(int Short, int Mid, int Long, int Available, int Seconds);

    // Waves 1..24 by row; 25 and above use the last row. Wave 24 switches on twelve long-range points but
    // counts eleven deliveries.
    static readonly WaveRow[] Waves =
    {
        new(5, 0, 0, 5, 200),
        new(6, 1, 0, 7, 500), new(6, 2, 0, 8, 500), new(6, 3, 0, 9, 500), new(5, 4, 0, 9, 500),
        new(4, 5, 0, 9, 500), new(3, 6, 0, 9, 500), new(2, 7, 0, 9, 500), new(1, 8, 0, 9, 500),
        new(0, 9, 0, 9, 500), new(0, 10, 0, 10, 500), new(0, 11, 0, 11, 500), new(0, 10, 1, 11, 500),
        new(0, 9, 2, 11, 500), new(0, 8, 3, 11, 500), new(0, 7, 4, 11, 500), new(0, 6, 5, 11, 500),
        new(0, 5, 6, 11, 500), new(0, 4, 7, 11, 500), new(0, 3, 8, 11, 500), new(0, 2, 9, 11, 500),
        new(0, 1, 10, 11, 500), new(0, 0, 11, 11, 500), new(0, 0, 12, 11, 500),
        new(2, 4, 6, 12, 500),
    };

    /// <summary>The most points of each range any wave switches on: the lists must be at least this long.</summary>
    public const int NeededShort = 6, NeededMid = 11, NeededLong = 12;

    /// <summary>The row a wave plays (waves of 0 or below have none).</summary>
    public static bool TryGetWave(int wave, out WaveRow row)
    {
        if (wave <= 0) { row = default; return false; }
        row = Waves[wave > Waves.Length ? Waves.Length - 1 : wave - 1];
        return true;
    }

    protected override void Start()
    {
        SwitchOffAll(shortRangePickPoints);
        SwitchOffAll(midRangePickPoints);
        SwitchOffAll(longRangePickPoints);
        SwitchOffAll(shortRangeDropPoints);
        SwitchOffAll(midRangeDropPoints);
        SwitchOffAll(longRangeDropPoints);
    }

    static void SwitchOffAll(Transform?[] points)
    {
        for (int i = 0; i < points.Length; i++) points[i]?.gameObject.SetActive(false);
    }

    /// <summary>Reorders each pick-up list at random: every entry but the first visited is swapped with one
    /// strictly before it, which gives a random cyclic arrangement.</summary>
    public void ShufflePoints()
    {
        Shuffle(shortRangePickPoints);
        Shuffle(midRangePickPoints);
        Shuffle(longRangePickPoints);
    }

    static void Shuffle(Transform?[] list)
    {
        int n = list.Length;
        for (int j = 0; j < n; j++)
        {
            int k = n - 1 - j;
            int r = k == 0 ? 0 : Random.Range(0, k);
            (list[k], list[r]) = (list[r], list[k]);
        }
    }

    /// <summary>Applies the current wave's row and switches on the first points of each list.</summary>
    public void ActivatePickPoints()
    {
        if (TryGetWave(Controller_StaticValues.currentWave, out var row))
        {
            shortRangePick_Count = row.Short;
            midRangePick_Count = row.Mid;
            longRangePick_Count = row.Long;
            Controller_StaticValues.totalPickAvailable = row.Available;
            Controller_StaticValues.totalDropAvailable = row.Available;
            Controller_StaticValues.currentRound_TimeLimit = row.Seconds;
        }
        SwitchOnFirst(shortRangePickPoints, shortRangePick_Count);
        SwitchOnFirst(midRangePickPoints, midRangePick_Count);
        SwitchOnFirst(longRangePickPoints, longRangePick_Count);
    }

    // A list shorter than the row asks for switches on what it has rather than failing the wave start.
    static void SwitchOnFirst(Transform?[] list, int count)
    {
        if (count > list.Length)
        {
            Debug.LogWarning("Controller_PickDrop: " + count + " points wanted, the list has " + list.Length);
            count = list.Length;
        }
        for (int i = 0; i < count; i++) list[i]?.gameObject.SetActive(true);
    }

    /// <summary>Shuffles the pick-up lists and switches on the current wave's points.</summary>
    public void GetPickUpPoint()
    {
        ShufflePoints();
        ActivatePickPoints();
    }

    /// <summary>Switches on the drop-off point of customer id: the first point of the id's range list whose
    /// object is named with the id's decimal text. Ids of 3000 or more have no range.</summary>
    public void ActivateDropPoint(int id)
    {
        Transform?[] list;
        if (id < shortRangePick_Range) list = shortRangeDropPoints;
        else if (id < midRangePick_Range) list = midRangeDropPoints;
        else if (id < longRangePick_Range) list = longRangeDropPoints;
        else return;
        for (int i = 0; i < list.Length; i++)
        {
            var point = list[i];
            if (point != null && NameIsId(point.gameObject.name, id))
            {
                point.gameObject.SetActive(true);
                return;
            }
        }
    }

    /// <summary>Whether name is exactly the decimal text of id (compared without making a string).</summary>
    internal static bool NameIsId(string name, int id)
    {
        if (name.Length == 0) return false;
        int i = 0;
        bool negative = false;
        if (name[0] == '-') { negative = true; i = 1; if (name.Length == 1) return false; }
        if (name.Length - i > 1 && name[i] == '0') return false; // "07" is not the text of 7
        long value = 0;
        for (; i < name.Length; i++)
        {
            char c = name[i];
            if (c < '0' || c > '9') return false;
            value = value * 10 + (c - '0');
            if (value > 2147483648L) return false;
        }
        if (negative) value = -value;
        return value == id && !(negative && value == 0);
    }

    public int PickPointLeft() => 0;
    public int DropPointLeft() => 0;
}
