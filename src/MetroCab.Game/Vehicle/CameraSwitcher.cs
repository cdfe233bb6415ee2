using System.Collections.Generic;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>Steps through the scene's cameras with a key (C). Exactly one of them is live at a time; the chase
/// camera comes first and is live from the start. The taxi's own rig cameras are switched through the rig, so
/// its per-activation set-up and its placement run for the one shown.</summary>
public sealed class CameraSwitcher : Behaviour
{
    /// <summary>The cameras to step through, in order. Left empty, the switcher gathers the scene's cameras
    /// when play starts: chase cameras, then follow cameras, then the taxi's rig, then any other live camera.</summary>
    public Camera[] cameras = System.Array.Empty<Camera>();
    /// <summary>A key that switches views besides the player's camera key (<see cref="DriveAction.Camera"/>).</summary>
    public KeyCode switchKey = KeyCode.None;

    readonly List<Camera> _views = new(8);
    readonly List<CarAI_New?> _rigOwner = new(8);
    readonly List<int> _rigIndex = new(8);
    int _current = -1;
    bool _applied;

    /// <summary>The live camera's place in the order, or −1 before the first frame.</summary>
    public int currentIndex => _current;
    public int count => _views.Count;
    public Camera? current => _current >= 0 && _current < _views.Count ? _views[_current] : null;

    protected override void Start() => Gather();

    protected override void Update()
    {
        // The first choice is made after every Start of the scene has run, so a vehicle that switches its own
        // rig on at start does not override the chase camera.
        if (!_applied)
        {
            _applied = true;
            if (_views.Count > 0) Show(0);
            return;
        }
        if (_views.Count > 1 && (KeyBindings.Down(DriveAction.Camera) || Input.GetKeyDown(switchKey))) Next();
    }

    /// <summary>Makes the next camera in the order the live one.</summary>
    public void Next()
    {
        if (_views.Count == 0) return;
        Show((_current + 1) % _views.Count);
    }

    /// <summary>Makes camera i of the order the live one and switches the others off.</summary>
    public void Show(int i)
    {
        if (i < 0 || i >= _views.Count) return;
        var rig = _rigOwner[i];
        for (int k = 0; k < _views.Count; k++)
        {
            if (k == i) continue;
            var other = _rigOwner[k];
            if (other != null)
            {
                // Leaving a rig for a camera outside it: the whole rig goes dark.
                if (rig != other && other.IsAlive) other.EnableCameras(-1);
            }
            else if (_views[k] != null && _views[k].IsAlive) _views[k].gameObject.SetActive(false);
        }
        var cam = _views[i];
        if (rig != null && rig.IsAlive) rig.SwitchCamera(_rigIndex[i]);
        else if (cam != null && cam.IsAlive)
        {
            cam.gameObject.SetActive(true);
            cam.enabled = true;
        }
        _current = i;
    }

    void Gather()
    {
        _views.Clear();
        _rigOwner.Clear();
        _rigIndex.Clear();
        var rigs = FindRigs();

        if (cameras != null && cameras.Length > 0)
        {
            foreach (var c in cameras) if (c != null) Add(c, rigs);
            return;
        }

        var all = Runtime.Current.AllObjects;
        // Chase cameras first, then follow cameras, then the rigs' entries, then any other live camera.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < all.Count; i++)
            {
                var cam = all[i].GetComponent<Camera>();
                if (cam == null || !DrawsToScreen(cam) || !cam.gameObject.activeInHierarchy && !IsRig(cam, rigs)) continue;
                bool first = pass == 0 ? cam.GetComponent<CarCamera>() != null : cam.GetComponent<CamSmoothFollow>() != null;
                if (first) Add(cam, rigs);
            }
        foreach (var rig in rigs)
        {
            var list = rig._cameras?.cameras;
            if (list == null) continue;
            foreach (var e in list) if (e?._camera != null) Add(e._camera, rigs);
        }
        for (int i = 0; i < all.Count; i++)
        {
            var cam = all[i].GetComponent<Camera>();
            if (cam != null && DrawsToScreen(cam) && cam.isActiveAndEnabled) Add(cam, rigs);
        }
    }

    void Add(Camera cam, List<CarAI_New> rigs)
    {
        if (_views.Contains(cam)) return;
        CarAI_New? owner = null;
        int index = -1;
        foreach (var rig in rigs)
            if (rig.IsRigCamera(cam, out index)) { owner = rig; break; }
        _views.Add(cam);
        _rigOwner.Add(owner);
        _rigIndex.Add(owner == null ? -1 : index);
    }

    static List<CarAI_New> FindRigs()
    {
        var rigs = new List<CarAI_New>(2);
        var all = Runtime.Current.AllObjects;
        for (int i = 0; i < all.Count; i++)
        {
            var car = all[i].GetComponent<CarAI_New>();
            if (car != null && all[i].activeInHierarchy) rigs.Add(car);
        }
        return rigs;
    }

    static bool IsRig(Camera cam, List<CarAI_New> rigs)
    {
        foreach (var rig in rigs) if (rig.IsRigCamera(cam, out _)) return true;
        return false;
    }

    // Minimap and interface cameras (orthographic, or drawing into a texture) are not views of the world.
    static bool DrawsToScreen(Camera cam) => cam.targetTexture == null && !cam.orthographic;
}
