using System.Numerics;

namespace MetroCab.Engine;

/// <summary>A small lit scene to look at before the game's own scenes exist: a textured ground, coloured boxes
/// that show the axes (red to the right along +x, blue ahead along +z, green up), a ramp, a sphere, a turning
/// box with a point light, a camera and a shadow-casting sun.</summary>
public static class DemoScene
{
    public const string Name = "DemoScene";

    /// <summary>Registers the scene under <see cref="Name"/> so it can be loaded like any other.</summary>
    public static void Register() => SceneManager.Register(Name, () => Build());

    /// <summary>Builds the scene's objects into the current world and returns its camera.</summary>
    public static Camera Build()
    {
        RenderSettings.Reset();
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogStartDistance = 60f;
        RenderSettings.fogEndDistance = 220f;
        RenderSettings.fogColor = RenderSettings.skyboxHorizonColor;

        var lit = Shader.Find("Standard")!;

        // Ground: a tiled checker, so motion and perspective read clearly.
        var checker = new Texture2D(64, 64) { name = "demo checker", filterMode = FilterMode.Trilinear, anisoLevel = 8 };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                checker.SetPixel(x, y, ((x / 32) + (y / 32)) % 2 == 0 ? new Color(0.52f, 0.54f, 0.5f) : new Color(0.42f, 0.45f, 0.42f));
        checker.Apply();
        var groundMat = new Material(lit) { name = "demo ground", mainTexture = checker, mainTextureScale = new Vector2(50f, 50f) };
        groundMat.SetFloat("_Glossiness", 0.05f);
        var gb = new MeshBuilder();
        gb.AddQuad(new Vector3(-200f, 0f, -200f), new Vector3(-200f, 0f, 200f), new Vector3(200f, 0f, 200f), new Vector3(200f, 0f, -200f), Color.white);
        MakeObject("Ground", gb.Build("ground"), groundMat, Vector3.Zero);

        var paint = new Material(lit) { name = "demo paint" };
        paint.SetFloat("_Glossiness", 0.6f);

        // The axes.
        var box = new MeshBuilder();
        box.AddBox(Vector3.Zero, Vector3.One, Color.white);
        Mesh cube = box.Build("cube");
        MakeObject("Right (+x)", cube, Tinted(paint, new Color(0.85f, 0.15f, 0.12f)), new Vector3(6f, 0.5f, 0f));
        MakeObject("Ahead (+z)", cube, Tinted(paint, new Color(0.15f, 0.3f, 0.85f)), new Vector3(0f, 0.5f, 8f));
        var up = MakeObject("Up (+y)", cube, Tinted(paint, new Color(0.2f, 0.7f, 0.25f)), new Vector3(0f, 2.5f, 0f));
        up.transform.localScale = new Vector3(0.5f, 5f, 0.5f);

        // A row of buildings with vertex colours in one mesh, as the city merges its blocks.
        var city = new MeshBuilder();
        for (int i = 0; i < 8; i++)
        {
            float h = 4f + (i * 37 % 9);
            var c = Color.HSVToRGB(i / 8f, 0.35f, 0.85f);
            city.AddBox(new Vector3(-24f + i * 7f, h * 0.5f, 30f), new Vector3(5f, h, 5f), c, Quaternion.Identity, BoxFaces.NoBottom);
        }
        var cityMat = new Material(lit) { name = "demo city" };
        cityMat.SetFloat("_Glossiness", 0.1f);
        MakeObject("Block", city.Build("block"), cityMat, Vector3.Zero);

        // A ramp, a sphere and a cylinder.
        var ramp = new MeshBuilder();
        ramp.AddWedge(Vector3.Zero, new Vector3(4f, 1.2f, 6f), new Color(0.8f, 0.7f, 0.35f));
        MakeObject("Ramp", ramp.Build("ramp"), paint, new Vector3(-7f, 0.6f, 6f));
        var ball = new MeshBuilder();
        ball.AddSphere(Vector3.Zero, 1.2f, new Color(0.95f, 0.8f, 0.1f), 20, 12);
        MakeObject("Sphere", ball.Build("sphere"), paint, new Vector3(3f, 1.2f, 4f));
        var wheel = new MeshBuilder();
        wheel.AddCylinder(Vector3.Zero, 0.6f, 0.4f, 20, MeshAxis.X, new Color(0.15f, 0.15f, 0.16f), smooth: true);
        MakeObject("Wheel", wheel.Build("wheel"), paint, new Vector3(-3f, 0.6f, 3f));

        // Something that moves, lit by a warm point light.
        var spinner = MakeObject("Spinner", cube, Tinted(paint, new Color(0.9f, 0.45f, 0.1f)), new Vector3(-2f, 1.5f, 12f));
        spinner.AddComponent<DemoSpinner>();
        var lamp = new GameObject("Lamp");
        lamp.transform.position = new Vector3(-2f, 3.5f, 10f);
        var pl = lamp.AddComponent<Light>();
        pl.type = LightType.Point;
        pl.color = new Color(1f, 0.7f, 0.4f);
        pl.intensity = 1.5f;
        pl.range = 8f;

        var sunObj = new GameObject("Sun");
        sunObj.transform.rotation = Quat.Euler(50f, -35f, 0f);
        var sun = sunObj.AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.intensity = 0.85f;
        sun.shadows = LightShadows.Soft;
        sun.shadowStrength = 0.8f;

        var camObj = new GameObject("Main Camera") { tag = "MainCamera" };
        camObj.transform.position = new Vector3(0f, 4.5f, -11f);
        camObj.transform.LookAt(new Vector3(0f, 1f, 6f));
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.farClipPlane = 600f;
        camObj.AddComponent<DemoLabel>();
        return cam;
    }

    static Material Tinted(Material m, Color c) => new(m) { color = c };

    static GameObject MakeObject(string name, Mesh mesh, Material mat, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        return go;
    }
}

/// <summary>Turns its object about the vertical and bobs it, so a picture of the demo shows motion.</summary>
public sealed class DemoSpinner : Behaviour
{
    public float degreesPerSecond = 45f;

    protected internal override void Update()
    {
        transform.Rotate(0f, degreesPerSecond * Time.deltaTime, 0f);
    }
}

/// <summary>Writes the scene's name and frame rate in the corner.</summary>
public sealed class DemoLabel : Behaviour
{
    float _fps = 60f;
    string _text = "";
    int _shownFrame = -100;

    protected internal override void OnGUI()
    {
        float dt = Time.unscaledDeltaTime;
        if (dt > 0f) _fps = Mathf.Lerp(_fps, 1f / dt, 0.05f);
        // Rebuild the string a few times a second only.
        if (Time.frameCount - _shownFrame >= 15)
        {
            _shownFrame = Time.frameCount;
            _text = "Metro Cab \u2022 render demo   " + Mathf.RoundToInt(_fps) + " fps";
        }
        Canvas2D.DrawRect(new Rect(12f, 12f, Canvas2D.MeasureText(_text, 22f).X + 20f, 34f), new Color(0f, 0f, 0f, 0.45f));
        Canvas2D.DrawText(_text, new Vector2(22f, 17f), 22f, Color.white);
    }
}
