using System;
using System.Numerics;

namespace MetroCab.Engine;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>A view of the world. Screen points are in pixels with the origin at the lower left (y up) and z the
/// distance in front of the camera in world units; viewport points are the same in 0..1.</summary>
public sealed class Camera : Behaviour, IEngineComponent, IRegistered
{
    RenderWorld? _world;
    int _registryIndex = -1;
    float _aspect = -1f;
    internal int _order;
    static int _nextOrder;

    int IRegistered.RegistryIndex { get => _registryIndex; set => _registryIndex = value; }

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    /// <summary>Cameras draw in order of depth; the highest full-screen one is the view.</summary>
    public float depth { get; set; }
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;
    /// <summary>Part of the target it draws into, in 0..1 from the lower left.</summary>
    public Rect rect { get; set; } = new(0f, 0f, 1f, 1f);
    public bool orthographic { get; set; }
    /// <summary>Half the height of the view of an orthographic camera, in world units.</summary>
    public float orthographicSize { get; set; } = 5f;
    /// <summary>Draws into this picture instead of the screen.</summary>
    public RenderTexture? targetTexture { get; set; }
    /// <summary>Layers it draws (bit per layer).</summary>
    public int cullingMask { get; set; } = -1;

    float[] _layerCull = new float[32];

    /// <summary>Per layer, how far away things are still drawn (0: up to the far plane). Small props can stop
    /// well before the buildings do.</summary>
    public float[] layerCullDistances
    {
        get => _layerCull;
        set
        {
            var a = new float[32];
            if (value != null) Array.Copy(value, a, Math.Min(32, value.Length));
            _layerCull = a;
        }
    }

    internal float[] LayerCull => _layerCull;

    /// <summary>Width over height; follows the target's size unless set.</summary>
    public float aspect
    {
        get
        {
            if (_aspect > 0f) return _aspect;
            Rect p = pixelRect;
            return p.height > 0f ? p.width / p.height : 1f;
        }
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = -1f;

    /// <summary>Where it draws, in pixels of its target.</summary>
    public Rect pixelRect
    {
        get
        {
            float w = targetTexture?.width ?? Screen.width, h = targetTexture?.height ?? Screen.height;
            Rect r = rect;
            float x0 = Mathf.Clamp01(r.xMin), y0 = Mathf.Clamp01(r.yMin), x1 = Mathf.Clamp01(r.xMax), y1 = Mathf.Clamp01(r.yMax);
            return new Rect(x0 * w, y0 * h, (x1 - x0) * w, (y1 - y0) * h);
        }
    }

    public int pixelWidth => (int)pixelRect.width;
    public int pixelHeight => (int)pixelRect.height;

    // Finding cameras ----------------------------------------------------------------------------------------

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera, else null.</summary>
    public static Camera? main
    {
        get
        {
            var cams = RenderWorld.Current.Cameras;
            Camera? first = null;
            for (int i = 0; i < cams.Count; i++)
            {
                var c = cams[i];
                if (first == null || c._order < first._order) first = c;
            }
            Camera? tagged = null;
            for (int i = 0; i < cams.Count; i++)
            {
                var c = cams[i];
                if (c.CompareTag("MainCamera") && (tagged == null || c._order < tagged._order)) tagged = c;
            }
            return tagged ?? first;
        }
    }

    public static int allCamerasCount => RenderWorld.Current.Cameras.Count;

    /// <summary>Every enabled camera.</summary>
    public static Camera[] allCameras
    {
        get
        {
            var cams = RenderWorld.Current.Cameras;
            var r = new Camera[cams.Count];
            GetAllCameras(r);
            return r;
        }
    }

    /// <summary>Fills the array with the enabled cameras (as many as fit); returns how many.</summary>
    public static int GetAllCameras(Camera[] into)
    {
        var cams = RenderWorld.Current.Cameras;
        int n = Math.Min(into.Length, cams.Count);
        for (int i = 0; i < n; i++) into[i] = cams[i];
        // Keep the order of enabling, which the registry loses on removal (few cameras: insertion sort).
        for (int i = 1; i < n; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j]._order > c._order) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
        return n;
    }

    protected internal override void OnEnable()
    {
        _order = ++_nextOrder;
        _world = RenderWorld.Current;
        _world.Cameras.Add(this);
    }

    protected internal override void OnDisable()
    {
        _world?.Cameras.Remove(this);
        _world = null;
    }

    internal override Component CloneFor(GameObject target)
    {
        var c = (Camera)base.CloneFor(target);
        c._world = null;
        c._registryIndex = -1;
        c._layerCull = (float[])_layerCull.Clone();
        return c;
    }

    // Matrices -----------------------------------------------------------------------------------------------

    /// <summary>World to the camera's own frame: x right, y up, z forward (the game's frame).</summary>
    internal Matrix4x4 ViewMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(transform.rotation);
            Vector3 p = transform.position;
            m.M41 = p.X; m.M42 = p.Y; m.M43 = p.Z;
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }

    /// <summary>World to the camera's frame in the OpenGL convention (looking down −z), as the familiar engine
    /// reports it.</summary>
    public Matrix4x4 worldToCameraMatrix => ViewMatrix * Matrix4x4.CreateScale(1f, 1f, -1f);

    public Matrix4x4 cameraToWorldMatrix
    {
        get
        {
            Matrix4x4.Invert(worldToCameraMatrix, out var inv);
            return inv;
        }
    }

    /// <summary>OpenGL-style projection (clip depth −1..1) of the camera's view.</summary>
    public Matrix4x4 projectionMatrix => orthographic
        ? GLMatrix.Orthographic(orthographicSize * aspect, orthographicSize, nearClipPlane, farClipPlane)
        : GLMatrix.Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);

    // Conversions --------------------------------------------------------------------------------------------

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 v = Vector3.Transform(world, ViewMatrix);
        float nx, ny;
        if (orthographic)
        {
            nx = v.X / (orthographicSize * aspect);
            ny = v.Y / orthographicSize;
        }
        else
        {
            float t = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
            float z = MathF.Abs(v.Z) < 1e-7f ? 1e-7f : v.Z;
            nx = v.X / (z * t * aspect);
            ny = v.Y / (z * t);
        }
        return new Vector3(nx * 0.5f + 0.5f, ny * 0.5f + 0.5f, v.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 vp = WorldToViewportPoint(world);
        Rect p = pixelRect;
        return new Vector3(p.x + vp.X * p.width, p.y + vp.Y * p.height, vp.Z);
    }

    /// <summary>The world point at viewport (x, y) and z units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f, z = viewport.Z;
        Vector3 local;
        if (orthographic) local = new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, z);
        else
        {
            float t = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
            local = new Vector3(nx * z * t * aspect, ny * z * t, z);
        }
        return transform.position + Vector3.Transform(local, transform.rotation);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        Rect p = pixelRect;
        return new Vector3(p.width > 0f ? (screen.X - p.x) / p.width : 0f, p.height > 0f ? (screen.Y - p.y) / p.height : 0f, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        Rect p = pixelRect;
        return new Vector3(p.x + viewport.X * p.width, p.y + viewport.Y * p.height, viewport.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the near plane through the viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        Vector3 near = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, nearClipPlane));
        if (orthographic) return new Ray(near, transform.forward);
        Vector3 far = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, nearClipPlane + 1f));
        return new Ray(near, far - near);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));
}

/// <summary>OpenGL projection matrices in row-vector form (clip = p × M), clip depth −1..1.</summary>
internal static class GLMatrix
{
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * 0.5f * Mathf.Deg2Rad);
        var m = new Matrix4x4();
        m.M11 = f / aspect;
        m.M22 = f;
        m.M33 = (far + near) / (near - far);
        m.M34 = -1f;
        m.M43 = 2f * far * near / (near - far);
        return m;
    }

    public static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far)
    {
        var m = Matrix4x4.Identity;
        m.M11 = 1f / halfWidth;
        m.M22 = 1f / halfHeight;
        m.M33 = -2f / (far - near);
        m.M43 = -(far + near) / (far - near);
        return m;
    }

    public static Matrix4x4 OrthographicOffCenter(float left, float right, float bottom, float top, float near, float far)
    {
        var m = Matrix4x4.Identity;
        m.M11 = 2f / (right - left);
        m.M22 = 2f / (top - bottom);
        m.M33 = -2f / (far - near);
        m.M41 = -(right + left) / (right - left);
        m.M42 = -(top + bottom) / (top - bottom);
        m.M43 = -(far + near) / (far - near);
        return m;
    }
}
