/*
 * Assembles a small test view from generated meshes: fog and a sun, a striped ground, a turning
 * box, a camera and a listener. Build does it all in one pass, using Add to turn each mesh into a
 * placed, rendered object, and Turner then moves the box every frame.
 */
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>A simple lit scene shown after start-up until the menus exist: ground, sky, a turning box.</summary>
public static class PlaceholderScene
{
    /// <summary>
    /// Scaling by the frame time gives 40 degrees a second at any frame rate, so a full turn takes
    /// 9 seconds.
    /// </summary>
    sealed class Turner : Behaviour
    {
        protected override void Update() => transform.Rotate(0f, 40f * Time.deltaTime, 0f);
    }

    public static void Build()
    {
        // Must come before the fog lines, since a later reset would undo them.
        RenderSettings.Reset();
        RenderSettings.fog = true;
        RenderSettings.fogDensity = 0.004f;

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.intensity = 1.1f;
        sun.shadows = LightShadows.Soft;
        sun.transform.rotation = Quat.Euler(50f, -30f, 0f);

        var lit = Shader.Find("Standard")!;

        var ground = new MeshBuilder();
        ground.AddBox(new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200), new Color(0.36f, 0.52f, 0.30f));
        // Nine stripes, 8 units apart, from z = -32 to 32. The ground's top is at y = 0, and each
        // stripe rises 0.02 above it, which keeps the two surfaces from flickering.
        for (int i = -4; i <= 4; i++) // a few road stripes so depth reads well
            ground.AddBox(new Vector3(0, 0.01f, i * 8f), new Vector3(60, 0.02f, 0.4f), new Color(0.85f, 0.85f, 0.8f));
        Add("Ground", ground.Build("ground"), new Material(lit), Vector3.Zero);

        var box = new MeshBuilder();
        box.AddBox(Vector3.Zero, new Vector3(2, 2, 2), new Color(1f, 0.78f, 0.1f));
        var turning = Add("Box", box.Build("box"), new Material(lit), new Vector3(0, 1.5f, 0));
        turning.AddComponent<Turner>();

        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 4f, -9f);
        cam.transform.LookAt(new Vector3(0, 1f, 0));
        new GameObject("Listener").AddComponent<AudioListener>();
    }

    static GameObject Add(string name, Mesh mesh, Material mat, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        return go;
    }
}
