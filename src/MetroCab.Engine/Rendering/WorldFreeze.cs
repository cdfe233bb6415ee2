using System.Collections.Generic;

namespace MetroCab.Engine;

/// <summary>Holds the world's picture still while a full-screen panel covers it: the world is drawn once more,
/// kept, and that picture is shown again every frame instead of drawing the world, so screens over the city
/// (a tutorial, a pause menu, a round's end) cost what a menu costs. Scripts, physics and the interface run as
/// usual; only the world's drawing stops.
///
/// Each holder asks for the freeze on its own behalf; the world is frozen while any holder that is still alive
/// (and, for a behaviour, active and enabled) asks for it, so a panel that goes away with its scene never
/// leaves the world frozen.</summary>
public static class WorldFreeze
{
    static Runtime? _owner;
    static readonly List<EngineObject> _holders = new(4);

    /// <summary>Asks for the world to be frozen on the holder's behalf (true) or drops its ask (false).</summary>
    public static void Set(EngineObject holder, bool frozen)
    {
        var list = Holders;
        int at = list.IndexOf(holder);
        if (frozen && at < 0) list.Add(holder);
        else if (!frozen && at >= 0) list.RemoveAt(at);
    }

    /// <summary>True while some live holder asks for the freeze.</summary>
    public static bool active
    {
        get
        {
            var list = Holders;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var h = list[i];
                if (!h.IsAlive) { list.RemoveAt(i); continue; }
                if (h is Behaviour b && !b.isActiveAndEnabled) continue;
                return true;
            }
            return false;
        }
    }

    /// <summary>True when the holder asks for the freeze.</summary>
    public static bool IsHeldBy(EngineObject holder) => Holders.Contains(holder);

    static List<EngineObject> Holders
    {
        get
        {
            var rt = Runtime.Current;
            if (!ReferenceEquals(rt, _owner)) { _owner = rt; _holders.Clear(); }
            return _holders;
        }
    }
}
