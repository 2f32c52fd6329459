/*
 * Fixes the order and timing of component callbacks, frame-end hooks, render passes and routines.
 * Lifecycle tests attach a Recorder, which writes each callback to one static journal, then
 * advance with Frames and compare the journal with the expected sequence. Routine tests use a
 * local list instead, in which steps are noted with their frame number. The journal is shared by
 * all recorders, so the LifecycleTests constructor clears it before each test.
 */
using System.Collections;
using Ostrand.Engine;

namespace Ostrand.Engine.Tests.SceneModel;


/// <summary>Records every callback it receives into a shared journal.</summary>
sealed class Recorder : Component
{
    /// <summary>
    /// Static so that callbacks of several components land in one list in the order they ran.
    /// </summary>
    public static readonly List<string> Journal = new();
    public string Tag = "";
    public Action? OnUpdate;

    /// <summary>
    /// Entries use the tag if one is set and the name otherwise, as in "a.Update".
    /// </summary>
    void Note(string what) => Journal.Add($"{(Tag.Length > 0 ? Tag : Name)}.{what}");
    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    /// <summary>
    /// The entry is written before the test's own action runs, so the journal has the update even
    /// if the action destroys the object.
    /// </summary>
    protected internal override void Update() { Note("Update"); OnUpdate?.Invoke(); }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationFocus(bool focused) => Note($"Focus({focused})");
    protected internal override void OnApplicationPause(bool paused) => Note($"Pause({paused})");
    protected internal override void OnApplicationQuit() => Note("Quit");
}

sealed class Thrower : Component
{
    protected internal override void Update() => throw new InvalidOperationException("boom");
}

public sealed class LifecycleTests : SceneTest
{
    public LifecycleTests() => Recorder.Journal.Clear();

    /// <summary>
    /// Awake and OnEnable run inside AddComponent, before any frame; Start waits for the first
    /// frame. After Destroy the object still gets a full Update and LateUpdate, and only then
    /// OnDisable and OnDestroy.
    /// </summary>
    [Fact]
    public void Callbacks_run_in_engine_order_from_creation_to_destruction()
    {
        var obj = new SceneObject("a");
        obj.AddComponent<Recorder>();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Recorder.Journal);

        Frames(2);
        Scene.Destroy(obj);
        Frames(1);

        Assert.Equal(new[]
        {
            "a.Awake", "a.OnEnable",
            "a.Start", "a.Update", "a.LateUpdate",
            "a.Update", "a.LateUpdate",
            "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy",
        }, Recorder.Journal);
    }

    /// <summary>
    /// A component added to an inactive object receives nothing, not even Awake. Awake then comes
    /// once, at the first activation; switching off and on again repeats only OnDisable and
    /// OnEnable.
    /// </summary>
    [Fact]
    public void Component_on_inactive_object_wakes_when_the_object_is_activated()
    {
        var obj = new SceneObject("a");
        obj.SetActive(false);
        var recorder = obj.AddComponent<Recorder>();
        Frames(1);
        Assert.Empty(Recorder.Journal);

        obj.SetActive(true);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Recorder.Journal);
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.OnDisable", "a.OnEnable" }, Recorder.Journal);
        Assert.True(recorder.IsActiveAndEnabled);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_children_and_skips_their_updates()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent);
        child.AddComponent<Recorder>();
        Frames(1);
        Recorder.Journal.Clear();

        parent.SetActive(false);
        Frames(1);
        Assert.Equal(new[] { "c.OnDisable" }, Recorder.Journal);
        // The child's own flag stays true while the parent switches it off, so it can come back
        // together with the parent.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_then_reads_as_absent()
    {
        var obj = new SceneObject("a");
        var child = new SceneObject("b", obj);
        var recorder = obj.AddComponent<Recorder>();
        bool seenDuringFrame = false;
        // The object destroys itself in its own Update and is looked up right after. Both lookups
        // must still succeed, because destruction is put off to the end of the frame.
        recorder.OnUpdate = () =>
        {
            Scene.Destroy(obj);
            seenDuringFrame = obj.GetComponent<Recorder>() != null && Scene.FindFirst<Recorder>() != null;
        };

        Frames(1);

        Assert.True(seenDuringFrame);
        Assert.True(obj.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.False(recorder.Exists());
        Assert.Null(obj.GetComponent<Recorder>());
        Assert.Null(Scene.FindFirst<Recorder>(includeInactive: true));
        Assert.DoesNotContain(obj, Scene.Roots);
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object()
    {
        var obj = new SceneObject("a");
        var recorder = obj.AddComponent<Recorder>();
        Scene.Destroy(recorder);
        Frames(1);
        Assert.False(recorder.Exists());
        Assert.True(obj.Exists());
        Assert.Same(obj, Scene.FindObject("a"));
        // The destroyed component no longer counts as present, so a new one is added in its place.
        Assert.IsType<Recorder>(obj.GetOrAddComponent<Recorder>());
        Assert.NotSame(recorder, obj.GetComponent<Recorder>());
    }

    /// <summary>
    /// The throwing component is added first, so the recorder's entries show that the callbacks
    /// after a failure still run. Two frames give two logged errors, which means the thrower is not
    /// switched off after its first failure.
    /// </summary>
    [Fact]
    public void A_throwing_callback_is_logged_with_its_type_and_the_frame_goes_on()
    {
        using var log = Log.Capture();
        var obj = new SceneObject("a");
        obj.AddComponent<Thrower>();
        obj.AddComponent<Recorder>();

        Frames(2);

        Assert.Equal(2, log.Texts(LogLevel.Error).Count(t => t.StartsWith("Thrower.Update failed", StringComparison.Ordinal) && t.Contains("boom")));
        Assert.Equal(2, Recorder.Journal.Count(j => j == "a.Update"));
        Assert.Equal(2, Recorder.Journal.Count(j => j == "a.LateUpdate"));
    }

    [Fact]
    public void Focus_pause_and_quit_reach_enabled_components_only()
    {
        var on = new SceneObject("on");
        on.AddComponent<Recorder>();
        var off = new SceneObject("off");
        off.AddComponent<Recorder>().Enabled = false;
        // Drops the entries from adding and disabling, so only the broadcasts remain to compare.
        Recorder.Journal.Clear();

        Scene.BroadcastFocus(false);
        Scene.BroadcastPause(true);
        Scene.BroadcastQuit();

        Assert.Equal(new[] { "on.Focus(False)", "on.Pause(True)", "on.Quit" }, Recorder.Journal);
        Assert.False(Application.IsFocused);
        Assert.True(Application.IsPaused);
    }

    /// <summary>
    /// Even numbers register with order 10 and odd ones with 5. All of order 5 run first, as 1, 3,
    /// 5, and then 0, 2, 4; equal orders keep their registration order.
    /// </summary>
    [Fact]
    public void Frame_end_hooks_run_after_late_update_by_order_then_registration()
    {
        var log = new List<string>();
        new SceneObject("a").AddComponent<Recorder>();
        for (int i = 0; i < 6; i++)
        {
            // The loop variable is shared by all lambdas, so each needs its own copy; otherwise
            // every hook would log 6.
            int n = i;
            Scene.AddFrameEndHook(n % 2 == 0 ? 10 : 5, () => log.Add($"hook{n}"));
        }
        // Reads the newest journal entry when the hook runs, not when it is registered. Finding
        // LateUpdate there proves that the hooks come after it.
        Scene.AddFrameEndHook(10, () => log.Add(Recorder.Journal[^1]));
        Frames(1);
        Assert.Equal(new[] { "hook1", "hook3", "hook5", "hook0", "hook2", "hook4", "a.LateUpdate" }, log);
    }

    /// <summary>Hooks a, b and c (orders 1, 2, 3); a changes the list while it runs. What ran in this frame and the next.</summary>
    public static IEnumerable<object[]> HookChanges() => new[]
    {
        new object[] { "a removes itself", "abc bc" },
        new object[] { "a removes b", "ac ac" },
        new object[] { "a adds d after c", "abcd abcd" },
        new object[] { "a adds d before itself", "abc dabc" },
    };

    /// <summary>
    /// Registers a, b and c, runs the list twice and returns what ran, with a space between the
    /// runs. The list is reached only through the delegates, so frame-end hooks and render passes
    /// are held to the same rules. A hook added at order 4 is still ahead and runs at once, giving
    /// "abcd". One added at order 0 is already passed and waits for the next run, giving "abc
    /// dabc".
    /// </summary>
    static string RunHookChange(string change, Action<int, Action> add, Action<Action> remove, Action run)
    {
        var ran = new System.Text.StringBuilder();
        Action b = () => ran.Append('b'), c = () => ran.Append('c'), d = () => ran.Append('d');
        // Declared before it is assigned, because the lambda has to refer to itself to remove
        // itself.
        Action? a = null;
        bool changed = false;
        a = () =>
        {
            ran.Append('a');
            // The list is changed in the first run only. Without this, the second run would add d
            // again and the result would no longer show the effect of a single change.
            if (changed) return;
            changed = true;
            switch (change)
            {
                case "a removes itself": remove(a!); break;
                case "a removes b": remove(b); break;
                case "a adds d after c": add(4, d); break;
                default: add(0, d); break;
            }
        };
        add(1, a);
        add(2, b);
        add(3, c);
        run();
        ran.Append(' ');
        run();
        return ran.ToString();
    }

    [Theory]
    [MemberData(nameof(HookChanges))]
    public void Frame_end_hooks_changed_by_a_hook_neither_skip_nor_repeat(string change, string expected)
    {
        Assert.Equal(expected, RunHookChange(change, Scene.AddFrameEndHook, Scene.RemoveFrameEndHook, () => Frames(1)));
    }

    [Theory]
    [MemberData(nameof(HookChanges))]
    public void Render_passes_changed_by_a_pass_neither_skip_nor_repeat(string change, string expected)
    {
        Assert.Equal(expected, RunHookChange(change, Ostrand.Engine.Rendering.RenderPipeline.Add,
            Ostrand.Engine.Rendering.RenderPipeline.Remove, Ostrand.Engine.Rendering.RenderPipeline.Draw));
    }

    [Fact]
    public void Components_added_during_a_frame_start_on_the_next_frame()
    {
        var host = new SceneObject("host");
        var first = host.AddComponent<Recorder>();
        first.Tag = "first";
        // The action clears itself first, so the second frame does not create another late object.
        first.OnUpdate = () => { first.OnUpdate = null; new SceneObject("late").AddComponent<Recorder>(); };
        Frames(1);
        Assert.DoesNotContain("late.Start", Recorder.Journal);
        Assert.DoesNotContain("late.Update", Recorder.Journal);
        Frames(1);
        Assert.Contains("late.Start", Recorder.Journal);
        Assert.True(Recorder.Journal.IndexOf("late.Start") < Recorder.Journal.IndexOf("late.Update"));
    }
}

public sealed class RoutineTests : SceneTest
{
    sealed class RoutineHost : Component { }

    /// <summary>
    /// Logs a step and the frame number before each wait, and "end" after the last one. The log
    /// thus shows both how far the routine came and when.
    /// </summary>
    static IEnumerator Steps(List<string> log, params object?[] waits)
    {
        int i = 0;
        foreach (var wait in waits)
        {
            log.Add($"step{i++}@{Time.FrameCount}");
            yield return wait;
        }
        log.Add($"end@{Time.FrameCount}");
    }

    RoutineHost MakeHost() => new SceneObject("routines").AddComponent<RoutineHost>();

    /// <summary>
    /// StartRoutine runs the body up to its first wait before it returns, so step 0 is logged at
    /// frame 0. Each null then waits for one frame.
    /// </summary>
    [Fact]
    public void A_routine_runs_at_once_to_its_first_wait_then_once_a_frame()
    {
        var log = new List<string>();
        var routine = MakeHost().StartRoutine(Steps(log, null, null));
        Assert.Equal(new[] { "step0@0" }, log);
        Frames(3);
        Assert.Equal(new[] { "step0@0", "step1@1", "end@2" }, log);
        Assert.True(routine.IsDone);
    }

    [Theory]
    [InlineData("frames", 3)]
    [InlineData("scaled", 30)]
    [InlineData("real", 30)]
    public void Waits_resume_after_their_time(string kind, int expectedFrame)
    {
        // 60 frames of 1/60 s; half a second is 30 frames, real time moving with the manual clock.
        RoutineWait wait = kind switch
        {
            "frames" => new WaitFrames(3),
            "scaled" => new WaitSeconds(0.5f - 1e-4f),
            _ => new WaitRealSeconds(0.5 - 1e-4),
        };
        var log = new List<string>();
        MakeHost().StartRoutine(Steps(log, wait));
        Frames(60);
        Assert.Equal($"end@{expectedFrame}", log[^1]);
    }

    [Fact]
    public void Scaled_waits_follow_the_time_scale_and_real_waits_do_not()
    {
        // With the scale at zero, scaled time stands still while real time covers about half a
        // second in 30 frames, well past the wait of 0.1.
        Time.TimeScale = 0f;
        var scaled = new List<string>();
        var real = new List<string>();
        var host = MakeHost();
        host.StartRoutine(Steps(scaled, new WaitSeconds(0.1f)));
        host.StartRoutine(Steps(real, new WaitRealSeconds(0.1)));
        Frames(30);
        Assert.DoesNotContain(scaled, s => s.StartsWith("end", StringComparison.Ordinal));
        Assert.Contains(real, s => s.StartsWith("end", StringComparison.Ordinal));
    }

    /// <summary>
    /// A wait condition is tested again in later frames until it holds. Yielding an enumerator runs
    /// it as a nested routine, and the outer body goes on only when that one has ended.
    /// </summary>
    [Fact]
    public void Wait_until_and_nested_routines()
    {
        bool open = false;
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner done"); }
        IEnumerator Outer()
        {
            yield return new WaitUntil(() => open);
            log.Add("opened");
            yield return Inner();
            log.Add("outer done");
        }
        MakeHost().StartRoutine(Outer());
        Frames(5);
        Assert.Empty(log);
        open = true;
        Frames(3);
        Assert.Equal(new[] { "opened", "inner", "inner done", "outer done" }, log);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("stop")]
    public void Routines_stop_with_their_component(string how)
    {
        var host = MakeHost();
        var log = new List<string>();
        // Four one-frame waits would be over well within the frames below, so a routine that was
        // not stopped would log its end.
        var routine = host.StartRoutine(Steps(log, null, null, null, null));
        Frames(1);
        switch (how)
        {
            case "disable": host.Enabled = false; break;
            case "destroy": Scene.Destroy(host); break;
            case "deactivate": host.SceneObject.SetActive(false); break;
            default: host.StopRoutine(routine); break;
        }
        Frames(5);
        Assert.True(routine.IsDone);
        // A destroy takes effect at the end of the next frame, which still steps the routine once.
        Assert.Equal(how == "destroy" ? 3 : 2, log.Count);
        Assert.DoesNotContain(log, s => s.StartsWith("end", StringComparison.Ordinal));
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_stopped()
    {
        using var capture = Log.Capture();
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("routine broke"); }
        var routine = MakeHost().StartRoutine(Bad());
        Frames(3);
        Assert.True(routine.IsDone);
        // The log entry must carry the component's type and the exception's message, so a failure
        // can be traced to its owner.
        Assert.Contains(capture.Texts(LogLevel.Error), t => t.StartsWith("RoutineHost routine failed", StringComparison.Ordinal) && t.Contains("routine broke"));
    }

    [Fact]
    public void A_throwing_wait_condition_stops_its_routine_and_the_frame_goes_on()
    {
        using var capture = Log.Capture();
        var log = new List<string>();
        IEnumerator Bad()
        {
            try { yield return new WaitUntil(() => throw new InvalidOperationException("condition broke")); }
            finally { log.Add("finally"); }
        }
        var host = MakeHost();
        var broken = host.StartRoutine(Bad());
        var healthy = host.StartRoutine(Steps(log, null, null));
        Frames(3);
        Assert.True(broken.IsDone);
        // The broken routine was started first, yet "finally" follows step 0, so its condition is
        // not tested before the first frame. The healthy routine keeps its usual timing beside it.
        Assert.Equal(new[] { "step0@0", "finally", "step1@1", "end@2" }, log);
        Assert.Contains(capture.Texts(LogLevel.Error), t => t.StartsWith("RoutineHost routine failed", StringComparison.Ordinal) && t.Contains("condition broke"));
    }

    /// <summary>
    /// Covers a stop from outside, between frames, and one from within the running body. In both
    /// cases the suspended finally blocks must run, the inner one first, and no code after the
    /// waits may run.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stopped_routine_runs_its_finally_blocks(bool stopsItself)
    {
        var host = MakeHost();
        var log = new List<string>();
        // StartRoutine runs the body before its result is assigned here, so the routine may stop
        // itself only after its first wait, when the variable is set.
        Routine? routine = null;
        IEnumerator Inner()
        {
            try { yield return null; if (stopsItself) routine!.Stop(); yield return null; log.Add("inner ran on"); }
            finally { log.Add("inner finally"); }
        }
        IEnumerator Outer()
        {
            try { yield return Inner(); log.Add("outer ran on"); }
            finally { log.Add("outer finally"); }
        }
        routine = host.StartRoutine(Outer());
        Frames(1);
        if (!stopsItself) host.StopRoutine(routine);
        Frames(3);
        Assert.True(routine.IsDone);
        Assert.Equal(new[] { "inner finally", "outer finally" }, log);
    }

    [Fact]
    public void A_finally_block_may_start_a_routine_while_its_component_is_destroyed()
    {
        var host = MakeHost();
        var log = new List<string>();
        IEnumerator Tidy() { log.Add("tidy"); yield break; }
        IEnumerator Body()
        {
            // The loop has no end of its own, so the finally block is reached only when the
            // routine is stopped by the destruction of its component.
            try { while (true) yield return null; }
            finally { host.StartRoutine(Tidy()); }
        }
        var routine = host.StartRoutine(Body());
        Frames(1);
        Scene.DestroyImmediate(host);
        Frames(1);
        Assert.True(routine.IsDone);
        // Tidy has no waits, so it finishes within StartRoutine. One entry shows that the start
        // was accepted during the teardown and happened once.
        Assert.Equal(new[] { "tidy" }, log);
    }

    [Fact]
    public void Scaled_waits_still_end_after_months_of_uptime()
    {
        // Sixty days of frames in large steps: a single-precision clock could no longer add 1/60 s.
        for (int i = 0; i < 60; i++) Frames(1, 86_400f);
        var log = new List<string>();
        // A wait of 0.05 s is three frames of 1/60 s. It must still be pending after two frames
        // and over after four, which leaves room for rounding.
        MakeHost().StartRoutine(Steps(log, new WaitSeconds(0.05f)));
        Frames(2);
        Assert.DoesNotContain(log, s => s.StartsWith("end", StringComparison.Ordinal));
        Frames(2);
        Assert.Contains(log, s => s.StartsWith("end", StringComparison.Ordinal));
    }

    [Fact]
    public void A_routine_cannot_start_on_a_disabled_component()
    {
        var host = MakeHost();
        host.Enabled = false;
        var log = new List<string>();
        // The array is written out because a lone null would be taken as the whole params array,
        // not as one wait. The refused start returns a routine that is already done, and not even
        // its first step runs.
        var routine = host.StartRoutine(Steps(log, new object?[] { null }));
        Assert.True(routine.IsDone);
        Assert.Empty(log);
    }
}
