/*
 * Pins down the order in which the runtime calls behaviours, and when activation, destruction and
 * scene changes take effect. Recorder appends a tagged entry to one static list for each callback,
 * and the tests tick the runtime by hand and compare that list. Because the list outlives a test,
 * each test that reads it clears it after Runtime.Reset. Exact sequences matter here: a reordered
 * phase in the frame loop shows up as a different list.
 */
using System.Collections;
using System.Collections.Generic;
using MetroCab.Engine;
using Xunit;

namespace MetroCab.Engine.Tests.Core;

public class FrameOrderTests
{
    sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Shared by all recorders so that calls on different objects land in one sequence;
        /// per-object lists could not show how they interleave.
        /// </summary>
        public static readonly List<string> Log = new();
        public string Tag = "";
        protected internal override void Awake() => Log.Add(Tag + ".Awake");
        protected internal override void OnEnable() => Log.Add(Tag + ".OnEnable");
        protected internal override void Start() => Log.Add(Tag + ".Start");
        protected internal override void FixedUpdate() => Log.Add(Tag + ".FixedUpdate");
        protected internal override void Update() => Log.Add(Tag + ".Update");
        protected internal override void LateUpdate() => Log.Add(Tag + ".LateUpdate");
        protected internal override void OnGUI() => Log.Add(Tag + ".OnGUI");
        protected internal override void OnDisable() => Log.Add(Tag + ".OnDisable");
        protected internal override void OnDestroy() => Log.Add(Tag + ".OnDestroy");
    }

    // A behaviour that makes another object during its Update.
    sealed class Spawner : Behaviour
    {
        /// <summary>
        /// Limits spawning to one object; without it each later Update would add another "late" and
        /// blur the second frame's assertions.
        /// </summary>
        public bool Done;
        protected internal override void Update()
        {
            if (Done) return;
            Done = true;
            Make("late");
        }
    }

    /// <summary>
    /// Adds the recorder while its object is inactive, which holds back Awake until Tag is set.
    /// Added to an active object, it would log ".Awake" with an empty tag. The final SetActive runs
    /// Awake and OnEnable before this method returns.
    /// </summary>
    static Recorder Make(string tag)
    {
        var go = new GameObject(tag);
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.Tag = tag;
        go.SetActive(true);
        return r;
    }

    [Fact]
    public void Callbacks_run_in_frame_order_with_fixed_steps_from_the_accumulator()
    {
        Runtime.Reset();
        Recorder.Log.Clear();
        Make("a");
        Make("b");
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, Recorder.Log);
        Recorder.Log.Clear();

        // 0.05 s frames with a 0.02 s step: two steps in the first frame, three in the second (0.1 s total = 5 steps)
        Runtime.Current.Tick(0.05f);
        // Each phase visits both objects before the next phase begins, and a fixed step is itself
        // a full pass over them. 0.05 s pays for two 0.02 s steps and leaves 0.01 s.
        Assert.Equal(new[]
        {
            "a.Start", "b.Start",
            "a.FixedUpdate", "b.FixedUpdate", "a.FixedUpdate", "b.FixedUpdate",
            "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate", "a.OnGUI", "b.OnGUI",
        }, Recorder.Log);
        Recorder.Log.Clear();
        Runtime.Current.Tick(0.05f);
        // The 0.01 s left over plus 0.05 s makes 0.06 s, which is three steps.
        Assert.Equal(3, Recorder.Log.FindAll(s => s == "a.FixedUpdate").Count);

        // a frame shorter than the step runs no fixed step; the accumulator carries it over
        Recorder.Log.Clear();
        Runtime.Current.Tick(0.01f);
        Assert.DoesNotContain("a.FixedUpdate", Recorder.Log);
        Recorder.Log.Clear();
        Runtime.Current.Tick(0.01f);
        // 0.01 s carried plus 0.01 s new reaches one whole step.
        Assert.Contains("a.FixedUpdate", Recorder.Log);
    }

    [Fact]
    public void Object_made_mid_frame_gets_Start_before_its_first_update_and_no_update_that_frame()
    {
        Runtime.Reset();
        Recorder.Log.Clear();
        new GameObject("spawner").AddComponent<Spawner>();
        Runtime.Current.Tick(1f / 60f);
        Assert.Contains("late.Awake", Recorder.Log);
        // The new object is not added to the Update pass already under way, though it does join
        // LateUpdate of the same frame.
        Assert.DoesNotContain("late.Update", Recorder.Log);
        // Start ran before its first LateUpdate in the same frame
        int start = Recorder.Log.IndexOf("late.Start"), late = Recorder.Log.IndexOf("late.LateUpdate");
        // IndexOf gives -1 for a missing entry, which would pass start < late, so the check for
        // zero or more is needed. The joined log becomes the failure message.
        Assert.True(start >= 0 && start < late, string.Join(",", Recorder.Log));
        Recorder.Log.Clear();
        Runtime.Current.Tick(1f / 60f);
        Assert.DoesNotContain("late.Start", Recorder.Log);
        Assert.Contains("late.Update", Recorder.Log);
    }

    [Fact]
    public void Inactive_objects_are_skipped_and_activation_runs_awake_once()
    {
        Runtime.Reset();
        Recorder.Log.Clear();
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        // The child is itself active but has an inactive parent, so adding the component does not
        // run Awake and the tag is set in time.
        child.AddComponent<Recorder>().Tag = "c";
        Runtime.Current.Tick(0.05f);
        Assert.Empty(Recorder.Log);

        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Recorder.Log);
        parent.SetActive(false);
        parent.SetActive(true);
        // The second activation adds OnEnable without another Awake.
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.OnDisable", "c.OnEnable" }, Recorder.Log);
        Assert.Same(child, GameObject.Find("p/c"));
        parent.SetActive(false);
        Assert.Null(GameObject.Find("p/c"));          // finding by path sees active objects only
        Assert.Same(child.transform, parent.transform.Find("c")); // a transform finds inactive children too
    }

    [Fact]
    public void Destroy_happens_at_the_end_of_the_frame()
    {
        Runtime.Reset();
        Recorder.Log.Clear();
        var r = Make("d");
        // Gets Start out of the way, so the list compared below holds one ordinary frame plus the
        // teardown.
        Runtime.Current.Tick(0.02f);
        Recorder.Log.Clear();
        EngineObject.Destroy(r.gameObject);
        Assert.NotNull(GameObject.Find("d"));
        Runtime.Current.Tick(0.02f);
        // A destroyed object still takes part in the whole frame, including the one fixed step
        // that 0.02 s buys, and then gets OnDisable before OnDestroy.
        Assert.Equal(new[] { "d.FixedUpdate", "d.Update", "d.LateUpdate", "d.OnGUI", "d.OnDisable", "d.OnDestroy" }, Recorder.Log);
        Assert.Null(GameObject.Find("d"));
    }

    sealed class Keeper : Behaviour
    {
        /// <summary>
        /// Runs while the scene's builder is adding the component, so the object is marked
        /// persistent before any later load can clear the scene.
        /// </summary>
        protected internal override void Awake() => DontDestroyOnLoad(gameObject);
    }

    [Fact]
    public void Scene_load_keeps_persistent_objects_and_replaces_the_rest_at_end_of_frame()
    {
        Runtime.Reset();
        int builtB = 0;
        // Registering stores the builder under its name; the objects appear when the scene is
        // loaded. The builtB counter catches a builder that runs twice.
        SceneManager.Register("TestA", () => { new GameObject("keeper").AddComponent<Keeper>(); new GameObject("a-thing"); });
        SceneManager.Register("TestB", () => { builtB++; new GameObject("b-thing"); });
        // Loads at once, without a Tick, unlike the LoadScene call below, which takes effect at
        // the end of a frame.
        Runtime.Current.LoadSceneNow("TestA");
        Assert.Equal("TestA", SceneManager.GetActiveScene().name);

        SceneManager.LoadScene("TestB");
        Assert.NotNull(GameObject.Find("a-thing")); // not before the end of the frame
        Runtime.Current.Tick(1f / 60f);
        Assert.Equal(1, builtB);
        Assert.Null(GameObject.Find("a-thing"));
        Assert.NotNull(GameObject.Find("keeper"));
        Assert.NotNull(GameObject.Find("b-thing"));
        Assert.Equal("TestB", SceneManager.GetActiveScene().name);

        // an unknown scene is refused with an error and nothing changes
        Debug.Clear();
        SceneManager.LoadScene("NoSuchScene");
        Runtime.Current.Tick(1f / 60f);
        Assert.Contains(Debug.Recent, e => e.Level == LogLevel.Error && e.Text.Contains("NoSuchScene"));
        Assert.NotNull(GameObject.Find("b-thing"));
    }
}
