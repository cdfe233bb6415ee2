using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>An outdoor daylight set-up: a directional sun casting soft shadows, three-colour ambient light, a
/// gradient sky and a linear haze toward the horizon. Fill in the look, then <see cref="Apply"/> it.</summary>
internal sealed class Daylight
{
    /// <summary>The sun's rotation in degrees (its light shines along its forward).</summary>
    public Vector3 sunEuler;
    public Color sunColor = Color.white;
    public float sunIntensity = 1f;
    public float shadowStrength = 1f;
    public Color ambientSky, ambientEquator, ambientGround;
    public Color skyTop, skyHorizon, skyBottom;
    public Color fogColor;
    public float fogStart, fogEnd;
    public float shadowDistance;
    /// <summary>The shadow map's size in pixels; 0 leaves it as it is.</summary>
    public int shadowResolution;

    /// <summary>Makes the sun (a child of parent, if any), sets the scene's light, sky and haze, and returns the sun.</summary>
    public Light Apply(Transform? parent = null)
    {
        var sunObj = new GameObject("Sun");
        if (parent != null) sunObj.transform.SetParent(parent, false);
        sunObj.transform.rotation = Quat.Euler(sunEuler.X, sunEuler.Y, sunEuler.Z);
        var sun = sunObj.AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.color = sunColor;
        sun.intensity = sunIntensity;
        sun.shadows = LightShadows.Soft;
        sun.shadowStrength = shadowStrength;
        RenderSettings.sun = sun;
        RenderSettings.ambientMode = AmbientMode.Trilight;
        RenderSettings.ambientSkyColor = ambientSky;
        RenderSettings.ambientEquatorColor = ambientEquator;
        RenderSettings.ambientGroundColor = ambientGround;
        RenderSettings.skyboxTopColor = skyTop;
        RenderSettings.skyboxHorizonColor = skyHorizon;
        RenderSettings.skyboxBottomColor = skyBottom;
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = fogColor;
        RenderSettings.fogStartDistance = fogStart;
        RenderSettings.fogEndDistance = fogEnd;
        RenderSettings.shadowDistance = shadowDistance;
        if (shadowResolution > 0) RenderSettings.shadowResolution = shadowResolution;
        return sun;
    }
}
