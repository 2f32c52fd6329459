using System.Collections;
using System.Runtime;
using Ostrand.Engine;

namespace Ostrand;

/// <summary>
/// Gives back, once, the memory the window client's start used only while it ran. Synthesising
/// the music and sounds and photographing the pictures leave their working buffers behind as
/// garbage in the large-object heap, which only a full collection frees and which a client
/// resting at home never triggers: it would hold them for good. Once the intro is over, the
/// start's clips are made and the home screen has settled, one compacting collection frees them
/// and returns the freed memory to the system.
/// </summary>
public sealed class OstrandStartupSettle : Component
{
    public const string SettledLog = "OSTRAND_STARTUP_MEMORY_SETTLED";
    /// <summary>Real seconds the home screen runs before the collection, for its first pictures.</summary>
    public const double HomeSeconds = 2;
    /// <summary>Real seconds after which the collection runs even if a clip is still not made (a maker that failed never is).</summary>
    public const double LongestWait = 30;

    /// <summary>Test seams: whether the start's clips are all made, and the collection itself.</summary>
    internal static Func<bool> StartMade = OstrandClipBank.AllMade;
    internal static Action Collect = CollectAndReturn;

    /// <summary>Starts the wait on an object of its own, which goes once the collection has run.</summary>
    public static OstrandStartupSettle Begin() => new SceneObject("Startup memory").AddComponent<OstrandStartupSettle>();

    protected override void Start() => StartRoutine(Run());

    IEnumerator Run()
    {
        double begun = Time.RealTimeSinceStartup;
        yield return new WaitUntil(() => Scene.FindFirst<OstrandStartupIntro>(includeInactive: true) == null
                                         || Time.RealTimeSinceStartup >= begun + LongestWait);
        double home = Time.RealTimeSinceStartup;
        yield return new WaitUntil(() => (StartMade() && Time.RealTimeSinceStartup >= home + HomeSeconds)
                                         || Time.RealTimeSinceStartup >= begun + LongestWait);
        Collect();
        Log.Info(SettledLog + " heap=" + GC.GetGCMemoryInfo().HeapSizeBytes / 1024 + "KiB");
        Scene.Destroy(SceneObject);
    }

    static void CollectAndReturn()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
