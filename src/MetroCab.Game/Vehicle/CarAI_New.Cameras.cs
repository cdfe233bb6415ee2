using System;
using System.Collections;
using System.Numerics;
using MetroCab.Engine;
using Random = MetroCab.Engine.Random;

namespace MetroCab.Game;

/// <summary>How a rig camera is moved each frame.</summary>
public enum TipoRotac : int
{
    LookAtThePlayer = 0,
    FirstPerson = 1,
    FollowPlayer = 2,
    Orbital = 3,
    Stop = 4,
    StraightStop = 5,
    OrbitalThatFollows = 6,
    ETS_StyleCamera = 7,
}

/// <summary>One camera of the vehicle's rig.</summary>
public sealed class CameraTypeCarAI
{
    public Camera? _camera;
    public TipoRotac rotationType = TipoRotac.LookAtThePlayer;
    /// <summary>Listener volume while this camera is the active one (0 is taken as 1 at set-up).</summary>
    public float volume = 1f;
}

/// <summary>The vehicle's own cameras.</summary>
public sealed class VehicleCamerasCarAI
{
    /// <summary>Moves the vehicle onto the ray-ignored layer when a following or orbiting camera exists, so the
    /// cameras' line-of-sight casts never stop on the vehicle itself.</summary>
    public bool setLayers = true;
    /// <summary>The cameras; entry 0 is the active one.</summary>
    public CameraTypeCarAI[] cameras = Array.Empty<CameraTypeCarAI>();
    public CameraSettingsCarAI cameraSettings = new();
}

public sealed class CameraSettingsCarAI
{
    /// <summary>Near clip plane of the close-up modes (first person, cab, fixed).</summary>
    public float near = 0.03f;
    /// <summary>Shake strength on hard impacts; 0 switches the shake off.</summary>
    public float impactTremor = 0.1f;
    /// <summary>The following and orbiting cameras never go lower than this above the vehicle's origin (about its
    /// roof line less a little): a kerb or low wall that stops their view must not drop them under the body.</summary>
    public float minHeight = 1.2f;
    public ETSStyleCameraSettingsCarAI ETS_StyleCamera = new();
    public FollowPlayerCameraSettingsCarAI followPlayerCamera = new();
    public FirstPersonCameraSettingsCarAI firstPersonCamera = new();
    public OrbitalCameraSettingsCarAI orbitalCamera = new();
}

public sealed class ETSStyleCameraSettingsCarAI
{
    public float sensibility = 10f;
    public float ETS_CameraShift = 2f;
}

public sealed class FirstPersonCameraSettingsCarAI
{
    public float sensibility = 10f;
    public float horizontalAngle = 65f;
    public float verticalAngle = 20f;
}

public sealed class FollowPlayerCameraSettingsCarAI
{
    public float spinSpeed = 15f;
    public float displacementSpeed = 5f;
    /// <summary>Turn smoothly toward the vehicle instead of locking onto it.</summary>
    public bool customLookAt = false;
}

public sealed class OrbitalCameraSettingsCarAI
{
    public float sensibility = 0.8f;
    public float speedScrool = 1f;
    public float speedYAxis = 0.5f;
    public float minDistance = 5f;
    public float maxDistance = 500f;
    public bool invertRotationJoystick = true;
}

// The vehicle's camera rig: set-up, switching, the per-frame placement of the active camera in its mode, and
// the shake on hard impacts. The look and orbit angles have no input source in this game, so the first-person
// and cab cameras hold their start orientation and the orbit keeps its start angles.
public sealed partial class CarAI_New
{
    const int RayIgnoredLayer = 2;

    /// <summary>The vehicle's cameras, filled from the object template.</summary>
    public VehicleCamerasCarAI _cameras = new();
    static readonly WaitForSeconds ShakeStepWait = new(0.033f);

    /// <summary>The active rig entry.</summary>
    internal int indexCamera;
    /// <summary>The per-activation set-up of the manager has run since the last <see cref="EnableCameras"/>.</summary>
    internal bool changeTypeCamera;
    /// <summary>1 ÷ time scale, so smoothing keeps its real-time pace in slow motion.</summary>
    internal float timeScaleSpeed = 1f;

    internal Quaternion[] startRotationCameras = Array.Empty<Quaternion>();
    internal GameObject?[] startPositionCameras = Array.Empty<GameObject?>();
    internal GameObject?[] objStraightStopCameras = Array.Empty<GameObject?>();
    internal Vector3[] startETSCamerasPosition = Array.Empty<Vector3>();
    internal float[] xOrbit = Array.Empty<float>();
    internal float[] yOrbit = Array.Empty<float>();
    internal float[] distanceOrbitCamera = Array.Empty<float>();
    internal float minDistanceOrbitalCamera;
    internal float rotationX, rotationY, rotationXETS, rotationYETS;
    internal Vector3 tempStartPositionShakeCameras;

    int CameraCount => _cameras?.cameras?.Length ?? 0;

    CameraSettingsCarAI CameraSettings => _cameras.cameraSettings ??= new CameraSettingsCarAI();

    /// <summary>Wraps an angle that went past a full turn back by one turn, then clamps it to min..max.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Mathf.Clamp(angle, min, max);
    }

    /// <summary>Prepares every rig camera: fills a missing camera with an orbital one, remembers start poses,
    /// creates the follow and aim markers, and sets listeners, tags and clip planes.</summary>
    public void SetCameras()
    {
        _cameras ??= new VehicleCamerasCarAI();
        _cameras.cameras ??= Array.Empty<CameraTypeCarAI>();
        var settings = CameraSettings;
        var orbital = settings.orbitalCamera ??= new OrbitalCameraSettingsCarAI();
        int n = _cameras.cameras.Length;

        startRotationCameras = new Quaternion[n];
        startPositionCameras = new GameObject?[n];
        objStraightStopCameras = new GameObject?[n];
        startETSCamerasPosition = new Vector3[n];
        xOrbit = new float[n];
        yOrbit = new float[n];
        distanceOrbitCamera = new float[n];

        for (int i = 0; i < n; i++)
        {
            var entry = _cameras.cameras[i] ??= new CameraTypeCarAI();
            if (entry._camera == null || !entry._camera.IsAlive)
            {
                Debug.LogError("No camera was associated with variable 'CamerasDoVeiculo.cameras [" + i +
                    "]', therefore an orbital camera will be automatically created in its place.");
                // (The renderer draws no lens flares, so the camera gets no flare layer.)
                var made = new GameObject("OrbitalCamera" + i);
                entry._camera = made.AddComponent<Camera>();
                made.AddComponent<AudioListener>();
                made.transform.SetParent(transform, true);
                made.transform.localPosition = Vector3.Zero;
                entry.rotationType = TipoRotac.Orbital;
            }

            var cam = entry._camera.transform;
            distanceOrbitCamera[i] = Mathf.Clamp(Vector3.Distance(cam.position, transform.position),
                orbital.minDistance, orbital.maxDistance);

            switch (entry.rotationType)
            {
                case TipoRotac.StraightStop:
                {
                    var aim = new GameObject("positionCameraStop" + i);
                    aim.transform.SetParent(cam, false);
                    aim.transform.localPosition = new Vector3(0f, 0f, 1f);
                    aim.transform.SetParent(transform, true);
                    objStraightStopCameras[i] = aim;
                    break;
                }
                case TipoRotac.FirstPerson:
                    startRotationCameras[i] = cam.localRotation;
                    break;
                case TipoRotac.FollowPlayer:
                case TipoRotac.OrbitalThatFollows:
                {
                    var follow = new GameObject("positionCameraFollow" + i);
                    follow.transform.SetParent(transform, false);
                    follow.transform.position = cam.position;
                    startPositionCameras[i] = follow;
                    if (_cameras.setLayers) AjustLayers();
                    break;
                }
                case TipoRotac.Orbital:
                {
                    Vector3 e = cam.eulerAngles;
                    xOrbit[i] = e.Y;
                    // Euler pitch comes back in 0..360; a camera tilted slightly up reads as about 350, which
                    // the 0..85 pitch limit would turn into a look straight down. Signed, it stays level.
                    yOrbit[i] = Mathf.DeltaAngle(0f, e.X);
                    if (_cameras.setLayers) AjustLayers();
                    break;
                }
                case TipoRotac.ETS_StyleCamera:
                    startRotationCameras[i] = cam.localRotation;
                    startETSCamerasPosition[i] = cam.localPosition;
                    break;
            }

            if (entry._camera.GetComponent<AudioListener>() == null) entry._camera.gameObject.AddComponent<AudioListener>();
            if (entry.volume == 0f) entry.volume = 1f;
        }

        for (int i = 0; i < n; i++)
        {
            var entry = _cameras.cameras[i];
            var camera = entry._camera!;
            camera.gameObject.tag = "MainCamera";
            switch (entry.rotationType)
            {
                case TipoRotac.LookAtThePlayer:
                case TipoRotac.Orbital:
                case TipoRotac.OrbitalThatFollows:
                case TipoRotac.FollowPlayer:
                    camera.nearClipPlane = 0.5f;
                    break;
                case TipoRotac.Stop:
                case TipoRotac.StraightStop:
                case TipoRotac.FirstPerson:
                case TipoRotac.ETS_StyleCamera:
                    camera.nearClipPlane = settings.near;
                    break;
            }
        }
    }

    /// <summary>With −1 switches every rig camera off; otherwise switches on entry nextIndex and the others
    /// off. The manager's per-activation set-up runs again on its next frame.</summary>
    public void EnableCameras(int nextIndex)
    {
        int n = CameraCount;
        if (n == 0) return;
        var list = _cameras.cameras;
        // Others off first, so two listeners are never live at once.
        for (int i = 0; i < n; i++)
        {
            var cam = list[i]?._camera;
            if (cam != null && cam.IsAlive && i != nextIndex) cam.gameObject.SetActive(false);
        }
        if (nextIndex >= 0 && nextIndex < n)
        {
            var cam = list[nextIndex]?._camera;
            if (cam != null && cam.IsAlive) cam.gameObject.SetActive(true);
        }
        changeTypeCamera = false;
    }

    /// <summary>Makes rig entry index the active camera and switches it on (the camera switcher uses this to
    /// step through the rig).</summary>
    public void SwitchCamera(int index)
    {
        int n = CameraCount;
        if (n == 0) return;
        indexCamera = Math.Clamp(index, 0, n - 1);
        EnableCameras(indexCamera);
    }

    /// <summary>Whether the given camera is one of this vehicle's rig cameras; gives its entry.</summary>
    public bool IsRigCamera(Camera camera, out int index)
    {
        int n = CameraCount;
        for (int i = 0; i < n; i++)
        {
            if (_cameras.cameras[i]?._camera == camera) { index = i; return true; }
        }
        index = -1;
        return false;
    }

    /// <summary>Puts the vehicle object and every descendant, inactive ones included, on the layer that casts
    /// skip by default.</summary>
    public void AjustLayers() => SetLayerRecursively(transform, RayIgnoredLayer);

    static void SetLayerRecursively(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (int i = 0; i < t.childCount; i++) SetLayerRecursively(t.GetChild(i), layer);
    }

    partial void SetCamerasHook() => SetCameras();
    partial void SwitchOnActiveCamera() => EnableCameras(indexCamera);
    partial void SwitchOffAllCameras() => EnableCameras(-1);

    /// <summary>Late-frame entry: runs the manager when there is a camera and the game is not in deep slow
    /// motion.</summary>
    partial void CamerasLateUpdate()
    {
        if (CameraCount > 0 && Time.timeScale > 0.2f) CamerasManager();
    }

    /// <summary>Moves the active rig camera by its mode; after an activation it first re-parents the follow
    /// cameras and sets the listener volume.</summary>
    public void CamerasManager()
    {
        int n = CameraCount;
        if (n == 0) return;
        timeScaleSpeed = 1f / Time.timeScale;
        var list = _cameras.cameras;
        var settings = CameraSettings;

        if (!changeTypeCamera)
        {
            for (int i = 0; i < n; i++)
            {
                var entry = list[i];
                if (entry?._camera == null || entry.rotationType != TipoRotac.FollowPlayer) continue;
                if (entry._camera.isActiveAndEnabled) entry._camera.transform.SetParent(null, true);
                else entry._camera.transform.SetParent(transform, true);
            }
            if (indexCamera >= 0 && indexCamera < n && list[indexCamera] != null)
                AudioListener.volume = list[indexCamera].volume;
            changeTypeCamera = true;
        }

        // Entries added after the set-up have no remembered poses yet: nothing to place them by.
        if (indexCamera < 0 || indexCamera >= n || indexCamera >= xOrbit.Length) return;
        var active = list[indexCamera];
        if (active?._camera == null || !active._camera.IsAlive) return;
        var cam = active._camera.transform;
        float dt = Time.deltaTime;
        Vector3 vehicle = transform.position;

        switch (active.rotationType)
        {
            case TipoRotac.LookAtThePlayer:
                cam.LookAt(vehicle);
                break;

            case TipoRotac.FirstPerson:
                cam.localRotation = Quat.Lerp(cam.localRotation, startRotationCameras[indexCamera], dt * 10f * timeScaleSpeed);
                break;

            case TipoRotac.FollowPlayer:
            case TipoRotac.OrbitalThatFollows:
            {
                var marker = startPositionCameras[indexCamera];
                if (marker == null) break;
                var follow = settings.followPlayerCamera ??= new FollowPlayerCameraSettingsCarAI();
                Vector3 markerPos = marker.transform.position;
                Vector3 goal = LineOfSightBlocked(vehicle, markerPos, out RaycastHit hit) ? hit.point : markerPos;
                cam.position = AboveFloor(Vec.Lerp(cam.position, goal, dt * follow.displacementSpeed), vehicle.Y + settings.minHeight);
                if (follow.customLookAt)
                {
                    Quaternion look = Quat.LookRotation(vehicle - cam.position, Vec.up);
                    cam.rotation = Quat.Slerp(cam.rotation, look, dt * follow.spinSpeed);
                }
                else cam.LookAt(vehicle);
                break;
            }

            case TipoRotac.Orbital:
            {
                var orbital = settings.orbitalCamera ??= new OrbitalCameraSettingsCarAI();
                int i = indexCamera;
                minDistanceOrbitalCamera = orbital.minDistance;
                if (LineOfSightBlocked(vehicle, cam.position, out RaycastHit hit))
                {
                    distanceOrbitCamera[i] = Vector3.Distance(vehicle, hit.point);
                    minDistanceOrbitalCamera = Mathf.Clamp(distanceOrbitCamera[i], orbital.minDistance * 0.5f, orbital.maxDistance);
                }
                yOrbit[i] = ClampAngle(yOrbit[i], 0f, 85f);
                Quaternion orbit = Quat.Euler(yOrbit[i], xOrbit[i], 0f);
                distanceOrbitCamera[i] = Mathf.Clamp(distanceOrbitCamera[i], minDistanceOrbitalCamera, orbital.maxDistance);
                Vector3 goal = vehicle + Vector3.Transform(new Vector3(0f, 0f, -distanceOrbitCamera[i]), orbit);
                float k = dt * 5f * timeScaleSpeed;
                cam.rotation = Quat.Lerp(cam.rotation, orbit, k);
                cam.position = AboveFloor(Vec.Lerp(cam.position, goal, k), vehicle.Y + settings.minHeight);
                break;
            }

            case TipoRotac.Stop:
                break;

            case TipoRotac.StraightStop:
            {
                var aim = objStraightStopCameras[indexCamera];
                if (aim == null) break;
                Quaternion look = Quat.LookRotation(aim.transform.position - cam.position, Vec.up);
                cam.rotation = Quat.Slerp(cam.rotation, look, dt * 15f);
                break;
            }

            case TipoRotac.ETS_StyleCamera:
            {
                var ets = settings.ETS_StyleCamera ??= new ETSStyleCameraSettingsCarAI();
                float shift = ets.ETS_CameraShift;
                Vector3 start = startETSCamerasPosition[indexCamera];
                var goal = new Vector3(start.X + Mathf.Clamp(shift / 3f, -shift, 0f), start.Y, start.Z);
                cam.localPosition = Vec.Lerp(cam.localPosition, goal, dt * 10f);
                cam.localRotation = Quat.Lerp(cam.localRotation, startRotationCameras[indexCamera], dt * 10f * timeScaleSpeed);
                break;
            }
        }
    }

    static Vector3 AboveFloor(Vector3 p, float floor) => p.Y < floor ? new Vector3(p.X, floor, p.Z) : p;

    /// <summary>A line cast on the default layers that passes through this vehicle's own colliders and through
    /// trigger volumes: only solid scenery blocks a camera's view of the vehicle.</summary>
    bool LineOfSightBlocked(Vector3 from, Vector3 to, out RaycastHit hit)
    {
        Vector3 d = to - from;
        float length = d.Length();
        if (length < 1e-6f) { hit = default; return false; }
        var body = vehicleRigidbody ?? GetComponent<Rigidbody>();
        return Physics.Raycast(from, d / length, out hit, length, Physics.DefaultRaycastLayers,
            QueryTriggerInteraction.Ignore, body);
    }

    /// <summary>Shakes the active camera after a hard impact, with a strength by its mode: the close-up modes a
    /// tenth and back to place, the following and orbiting modes the full strength where they are (they move on
    /// their own), the rest half and back to place.</summary>
    partial void ShakeCamerasOnImpact() => StartImpactShake();

    internal void StartImpactShake()
    {
        int n = CameraCount;
        if (n == 0 || indexCamera < 0 || indexCamera >= n) return;
        float tremor = CameraSettings.impactTremor;
        if (!(tremor > 0f)) return;
        var entry = _cameras.cameras[indexCamera];
        if (entry?._camera == null || !entry._camera.IsAlive) return;
        switch (entry.rotationType)
        {
            case TipoRotac.FirstPerson:
            case TipoRotac.ETS_StyleCamera:
                StartCoroutine(ShakeCameras(tremor * 0.1f, true));
                break;
            case TipoRotac.FollowPlayer:
            case TipoRotac.Orbital:
            case TipoRotac.OrbitalThatFollows:
                StartCoroutine(ShakeCameras(tremor, false));
                break;
            default:
                StartCoroutine(ShakeCameras(tremor * 0.5f, true));
                break;
        }
    }

    /// <summary>Three jolts of the active camera, each a random offset of up to shakeValue per axis, 0.033 s
    /// apart; then, if asked, back to where it was.</summary>
    public IEnumerator ShakeCameras(float shakeValue, bool returnStartPosition)
    {
        int n = CameraCount;
        if (n == 0 || indexCamera < 0 || indexCamera >= n) yield break;
        var camera = _cameras.cameras[indexCamera]?._camera;
        if (camera == null || !camera.IsAlive) yield break;
        var cam = camera.transform;
        tempStartPositionShakeCameras = cam.localPosition;
        // A second shake may start while this one runs; each puts back the position it saved itself.
        Vector3 saved = tempStartPositionShakeCameras;
        for (int step = 0; step < 3; step++)
        {
            if (!camera.IsAlive) yield break;
            cam.position += new Vector3(Random.Range(-shakeValue, shakeValue), Random.Range(-shakeValue, shakeValue),
                Random.Range(-shakeValue, shakeValue));
            yield return ShakeStepWait;
        }
        if (returnStartPosition && camera.IsAlive) cam.localPosition = saved;
    }
}
