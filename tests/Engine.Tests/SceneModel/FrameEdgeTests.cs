/*
 * Pins down what happens at the edge of a frame: destruction requested during destruction, and
 * waits that end exactly on a frame. The tests build objects, advance the engine with Frames and
 * compare object state or logged frame numbers. Time steps are chosen so that the expected frame
 * is exact.
 */
using System.Collections;
using Ostrand.Engine;

namespace Ostrand.Engine.Tests.SceneModel;

/// <summary>Destroys another object when it is destroyed itself.</summary>
sealed class DestroysNext : Component
{
    public SceneObject? Next;
    /// <summary>
    /// Runs while the engine is already destroying objects, which is what makes the chain of
    /// requests.
    /// </summary>
    protected internal override void OnDestroy() => Scene.Destroy(Next);
}

public sealed class DestroyChainTests : SceneTest
{
    [Fact]
    public void A_destroy_requested_while_destroying_takes_effect_in_the_same_frame()
    {
        var first = new SceneObject("first");
        var second = new SceneObject("second");
        var third = new SceneObject("third");
        first.AddComponent<DestroysNext>().Next = second;
        second.AddComponent<DestroysNext>().Next = third;

        // Only the first object is destroyed directly. Its callback requests the second, whose
        // callback requests the third, and all must be gone after one frame.
        Scene.Destroy(first);
        Frames(1);

        foreach (var obj in new[] { first, second, third })
        {
            Assert.False(obj.Exists());
            Assert.Null(Scene.FindObject(obj.Name));
        }
        Assert.Null(Scene.FindFirst<DestroysNext>(includeInactive: true));
    }
}

public sealed class RoutineTimingTests : SceneTest
{
    sealed class RoutineHost : Component { }

    RoutineHost MakeHost() => new SceneObject("routines").AddComponent<RoutineHost>();

    [Theory]
    [InlineData("scaled")]
    [InlineData("real")]
    public void A_wait_resumes_on_the_frame_its_time_is_reached(string kind)
    {
        // Half a second in frames of an eighth: exactly reached at the end of frame 4.
        RoutineWait wait = kind == "scaled" ? new WaitSeconds(0.5f) : new WaitRealSeconds(0.5);
        // Stays at -1 until the routine resumes, so the check after three frames shows that it has
        // not resumed early.
        int resumed = -1;
        IEnumerator Body()
        {
            yield return wait;
            resumed = Time.FrameCount;
        }
        MakeHost().StartRoutine(Body());
        // An eighth is exact in binary, so four steps add up to 0.5 without rounding. After three
        // frames only 0.375 has passed.
        Frames(3, 0.125f);
        Assert.Equal(-1, resumed);
        Frames(3, 0.125f);
        Assert.Equal(4, resumed);
    }

    [Fact]
    public void A_routine_waiting_on_another_resumes_only_once_that_one_ends()
    {
        var host = MakeHost();
        var log = new List<string>();
        IEnumerator Inner()
        {
            yield return new WaitFrames(3);
            log.Add($"inner ends@{Time.FrameCount}");
        }
        IEnumerator Outer(Routine awaited)
        {
            yield return awaited;
            log.Add($"outer goes on@{Time.FrameCount}");
        }
        var inner = host.StartRoutine(Inner());
        var outer = host.StartRoutine(Outer(inner));

        Frames(2);
        Assert.Empty(log);
        Assert.False(outer.IsDone);
        Frames(3);
        // The waiting routine goes on in the same frame in which the awaited one ends, not one
        // frame later.
        Assert.Equal(new[] { "inner ends@3", "outer goes on@3" }, log);
        Assert.True(outer.IsDone);
    }
}
