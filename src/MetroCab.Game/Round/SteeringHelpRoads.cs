using System;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>Lends the round's city to the steering help (which carriageway a corner may be finished into) for as
/// long as the round scene stands: set when made, cleared when the scene's objects go.</summary>
public sealed class SteeringHelpRoads : Behaviour
{
    Func<System.Numerics.Vector3, bool>? _lent;

    /// <summary>Makes the scene's holder of the link for this city.</summary>
    public static SteeringHelpRoads Lend(City city)
    {
        var link = new GameObject("SteeringHelpRoads").AddComponent<SteeringHelpRoads>();
        link._lent = city.IsOnRoad;
        SteeringAssist.onRoad = link._lent;
        return link;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(SteeringAssist.onRoad, _lent)) SteeringAssist.onRoad = null;
        SteeringAssist.wayHeading = float.NaN;
    }
}
