/*
 * Checks the order and timing of behaviour callbacks, fixed steps, destruction, copying of
 * templates, coroutines and awaited tasks. Each test builds its objects in a TestHost scene and
 * drives time by hand with Step, so a callback appears only when a frame or a direct call causes
 * it. Small private behaviours write down what happened to them: Recorder logs its callbacks,
 * Holder keeps references to be copied, Waiter counts coroutine progress, and Awaiter notes where
 * an await resumed.
 */
using System.Collections;
using System.Numerics;
using Empinada.Platform.Core;

namespace Empinada.Platform.Tests;

public class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        public List<string> Calls = new();
        public string Id = "";
        /// <summary>
        /// Holds the calls of all recorders in one sequence, which shows the order between objects
        /// that the separate Calls lists cannot. It is static and outlives a test, so a test that
        /// reads it clears it first.
        /// </summary>
        public static List<string> Shared = new();

        private void Note(string what) { Calls.Add(what); Shared.Add(Id + ":" + what); }
        protected override void Awake() => Note("Awake");
        protected override void OnEnable() => Note("OnEnable");
        protected override void Start() => Note("Start");
        protected override void Update() => Note("Update");
        protected override void LateUpdate() => Note("LateUpdate");
        protected override void FixedUpdate() => Note("FixedUpdate");
        protected override void OnDisable() => Note("OnDisable");
        protected override void OnDestroy() => Note("OnDestroy");
    }

    [Fact]
    public void Steps_run_in_lifecycle_order_and_late_update_follows_every_update()
    {
        using var t = new TestHost(frameTime: 0.02f);
        Recorder.Shared.Clear();
        Recorder a = null!, b = null!;
        t.Scene(_ =>
        {
            // Setting the Id after AddComponent is early enough, because inside the scene callback
            // Awake waits until the callback has returned.
            a = new GameObject("a").AddComponent<Recorder>(); a.Id = "a";
            b = new GameObject("b").AddComponent<Recorder>(); b.Id = "b";
        });
        Assert.Equal(["Awake", "OnEnable"], a.Calls);
        t.Step();
        // A frame of 0.02 s is exactly one fixed step long, so FixedUpdate appears once, after
        // Start and before Update.
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], a.Calls);
        // Both updates come before either after-update step.
        var frame = Recorder.Shared.SkipWhile(s => !s.EndsWith("Update", StringComparison.Ordinal) || s.Contains("Fixed", StringComparison.Ordinal)).ToList();
        // The filter drops everything before the first plain Update. "FixedUpdate" and
        // "LateUpdate" share that ending: the first is excluded by name, and the second cannot
        // come earlier in a correct order.
        Assert.Equal(["a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate"], frame);
    }

    [Theory]
    [InlineData(0.02f, 1, 1)]
    [InlineData(0.01f, 4, 2)]     // two frames make one step
    [InlineData(0.05f, 2, 5)]     // 2.5 steps per frame: 2, then 3
    [InlineData(1.0f, 1, 8)]      // a long frame is capped (1/3 s = 16 steps, limited to 8)
    public void Fixed_steps_follow_accumulated_frame_time(float frameTime, int frames, int expectedSteps)
    {
        using var t = new TestHost(frameTime: frameTime);
        Recorder r = null!;
        t.Scene(_ => r = new GameObject("r").AddComponent<Recorder>());
        t.Step(frames);
        // The count covers all frames together, because time left over from one frame is carried
        // into the next.
        Assert.Equal(expectedSteps, r.Calls.Count(c => c == "FixedUpdate"));
    }

    [Fact]
    public void Disabled_behaviour_and_inactive_object_get_no_steps()
    {
        using var t = new TestHost();
        Recorder off = null!, hidden = null!;
        t.Scene(_ =>
        {
            off = new GameObject("off").AddComponent<Recorder>();
            // Disabling a behaviour holds back OnEnable and the steps but not Awake, whereas an
            // inactive object holds back Awake as well.
            off.Enabled = false;
            var go = new GameObject("hidden");
            hidden = go.AddComponent<Recorder>();
            go.SetActive(false);
        });
        t.Step(3);
        Assert.Equal(["Awake"], off.Calls);
        Assert.Empty(hidden.Calls);
        hidden.GameObject.SetActive(true);
        // The first activation runs the delayed Awake and OnEnable inside the SetActive call.
        // Start still waits for the next frame.
        Assert.Equal(["Awake", "OnEnable"], hidden.Calls);
        t.Step();
        Assert.Contains("Start", hidden.Calls);
        hidden.GameObject.SetActive(false);
        Assert.Equal("OnDisable", hidden.Calls[^1]);
    }

    [Fact]
    public void Destroy_happens_at_end_of_frame_with_children()
    {
        using var t = new TestHost();
        Recorder parent = null!, child = null!;
        t.Scene(_ =>
        {
            parent = new GameObject("p").AddComponent<Recorder>();
            child = new GameObject("c").AddComponent<Recorder>();
            child.Transform.SetParent(parent.Transform);
        });
        t.Step();
        EngineObject.Destroy(parent.GameObject);
        // Destroy only marks the object. It stays usable until the end of the next step, which
        // then removes it with its children.
        Assert.True(parent.GameObject.Exists());
        t.Step();
        Assert.False(parent.GameObject.Exists());
        Assert.False(child.Exists());
        // The recorder is still an ordinary C# object after destruction, so its list can be read.
        // OnDisable comes before OnDestroy, for the child as for its parent.
        Assert.Equal(["OnDisable", "OnDestroy"], child.Calls.TakeLast(2));
        Assert.Empty(t.Host.ActiveScene.RootObjects);
    }

    /// <summary>
    /// Each field stands for one copying case: a reference into the tree, one to itself, one to an
    /// object outside, a list, and a plain settings object.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public GameObject? inside;
        public Holder? self;
        public GameObject? outside;
        public List<int> numbers = new() { 1, 2 };
        public Settings settings = new();
        public bool awokeWithChild;
        /// <summary>
        /// True only if the children and the redirected references were already in place when Awake
        /// ran, so copying has to finish before any callback.
        /// </summary>
        protected override void Awake() => awokeWithChild = Transform.Find("Child") is not null && inside.Exists();
    }

    private sealed class Settings { public float torque = 3f; }

    [Fact]
    public void Instantiate_copies_tree_redirects_inner_references_and_keeps_outer_ones()
    {
        using var t = new TestHost();
        GameObject outside = null!;
        t.Scene(_ => outside = new GameObject("Outside"));
        var template = GameObject.CreateTemplate("Bike");
        var child = new GameObject("Child");
        child.Transform.SetParent(template.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        var h = template.AddComponent<Holder>();
        // The torque is moved off its default of 3, so finding 9 in the copy proves that the value
        // was copied and not just created anew.
        h.inside = child; h.self = h; h.outside = outside; h.settings.torque = 9f;
        Assert.False(h.awokeWithChild); // templates never run

        var copy = EngineObject.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var ch = copy.GetComponent<Holder>()!;
        Assert.NotSame(h, ch);
        Assert.Same(copy.Transform.Find("Child")!.GameObject, ch.inside);
        Assert.Same(ch, ch.self);
        Assert.Same(outside, ch.outside);
        Assert.NotSame(h.settings, ch.settings);
        Assert.Equal(9f, ch.settings.torque);
        Assert.NotSame(h.numbers, ch.numbers);
        Assert.True(ch.awokeWithChild);
        // The given position applies to the root of the copy, and the child keeps its local
        // offset: (5,0,0) + (0,1,0) = (5,1,0).
        Assert.Equal(new Vector3(5, 1, 0), ch.inside!.Transform.Position);
        Assert.Null(template.Scene);
    }

    /// <summary>
    /// The two waits add different amounts, 1 and 10, so the total alone tells which of them has
    /// finished.
    /// </summary>
    private sealed class Waiter : Behaviour
    {
        public int progress;
        public IEnumerator Scaled() { yield return new WaitForSeconds(1f); progress++; }
        public IEnumerator Real() { yield return new WaitForSecondsRealtime(1f); progress += 10; }
        public IEnumerator Frames() { while (true) { progress++; yield return null; } }
    }

    [Fact]
    public void Scaled_waits_stop_at_time_scale_zero_and_real_waits_do_not()
    {
        using var t = new TestHost(frameTime: 0.1f);
        Waiter w = null!;
        t.Scene(_ => w = new GameObject("w").AddComponent<Waiter>());
        t.Step();
        Time.TimeScale = 0f;
        w.StartCoroutine(w.Scaled());
        w.StartCoroutine(w.Real());
        t.Step(15);
        // Fifteen frames of 0.1 s make 1.5 s of real time, enough for the real wait of 1 s, while
        // scaled time has not moved.
        Assert.Equal(10, w.progress);
        Time.TimeScale = 1f;
        // Eleven frames give 1.1 s of scaled time, one frame more than the wait needs, so rounding
        // in the sum cannot decide the result.
        t.Step(11);
        Assert.Equal(11, w.progress);
    }

    [Fact]
    public void Routines_end_when_stopped_deactivated_or_destroyed()
    {
        using var t = new TestHost();
        Waiter w = null!;
        t.Scene(_ => w = new GameObject("w").AddComponent<Waiter>());
        t.Step();
        var r = w.StartCoroutine(w.Frames());
        Assert.Equal(1, w.progress); // runs at once to its first wait
        t.Step(2);
        Assert.Equal(3, w.progress);
        w.StopCoroutine(r);
        t.Step(2);
        Assert.Equal(3, w.progress);
        w.StartCoroutine(w.Frames());
        // Deactivating ends the routine for good. The new routine raised progress from 3 to 4 when
        // it started, and activating the object again does not resume it.
        w.GameObject.SetActive(false);
        w.GameObject.SetActive(true);
        t.Step(2);
        Assert.Equal(4, w.progress);
        w.StartCoroutine(w.Frames());
        EngineObject.Destroy(w.GameObject);
        t.Step(3);
        Assert.Equal(6, w.progress); // one at start, one in the frame it was destroyed
    }

    private sealed class Awaiter : Behaviour
    {
        public int threadAfterAwait = -1;
        public long frameAfterAwait = -1;
        /// <summary>
        /// The await captures the synchronization context that is current when Go is called, and
        /// the code after it is posted there.
        /// </summary>
        public async void Go(Task work)
        {
            await work;
            threadAfterAwait = Environment.CurrentManagedThreadId;
            frameAfterAwait = Time.FrameCount;
        }
        protected override void Update() { }
    }

    [Fact]
    public void Awaited_task_resumes_on_main_thread_during_a_frame()
    {
        using var t = new TestHost();
        Awaiter a = null!;
        t.Scene(_ => a = new GameObject("a").AddComponent<Awaiter>());
        var gate = new TaskCompletionSource();
        int main = Environment.CurrentManagedThreadId;
        var prev = SynchronizationContext.Current;
        // The runtime's context is installed just for the call to Go, so that the await captures
        // it, and the previous one is put back at once.
        SynchronizationContext.SetSynchronizationContext(t.Host.Runtime.SyncContext);
        a.Go(gate.Task);
        SynchronizationContext.SetSynchronizationContext(prev);
        var worker = new Thread(() => gate.SetResult()); worker.Start(); worker.Join();
        // The worker has finished and been joined, so the task is complete. The continuation is
        // only queued, though, and waits for a frame to run it.
        Assert.Equal(-1, a.threadAfterAwait);
        t.Step();
        Assert.Equal(main, a.threadAfterAwait);
        Assert.Equal(1, a.frameAfterAwait);
    }
}
