using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The views of a scene with the player's taxi: the chase camera and the cameras of the taxi's own rig,
/// for a <see cref="CameraSwitcher"/> to cycle.</summary>
internal static class TaxiViews
{
    /// <summary>The chase camera ("Main Camera", with the listener) behind car, starting at position. It starts
    /// switched off: the taxi's rig shows its first camera at start and the switcher then hands over to the chase
    /// camera, so two listeners never hear at once.</summary>
    public static Camera ChaseCamera(GameObject car, Vector3 position, float farClip)
    {
        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        camera.SetActive(false);
        camera.transform.position = position;
        var cam = camera.AddComponent<Camera>();
        cam.fieldOfView = 58f;
        cam.farClipPlane = farClip;
        camera.AddComponent<AudioListener>();
        cam.nearClipPlane = 0.2f;
        var chase = camera.AddComponent<CarCamera>();
        chase.target = car.transform;
        chase.height = 2.2f;
        // The wall test sees the world's static geometry (the ground, sidewalks, walls and props on the default
        // layer, and the city's buildings) and the traffic, so the camera never ends up inside a building or a
        // passing van; the taxi itself is left out.
        chase.ignoreLayers = ~((1 << 0) | (1 << CityBuilder.BuildingLayer) | (1 << TrafficSetup.CarLayer));
        // A car waiting behind the taxi is looked over rather than filling the screen with the taxi's tail.
        chase.liftOverLayers = 1 << TrafficSetup.CarLayer;
        return cam;
    }

    /// <summary>The chase camera first, then each camera of the taxi's rig that turns with the taxi. An orbiting
    /// camera is left out: nothing turns its orbit in this game, so it keeps the angle it started at in the
    /// world, and after the first corners it shows the taxi from the side or coming toward it.</summary>
    public static Camera[] All(Camera chase, GameObject car)
    {
        var views = new List<Camera> { chase };
        var ai = car.GetComponent<CarAI_New>();
        if (ai != null)
            foreach (var entry in ai._cameras.cameras)
                if (entry._camera != null && entry.rotationType != TipoRotac.Orbital) views.Add(entry._camera);
        return views.ToArray();
    }
}
