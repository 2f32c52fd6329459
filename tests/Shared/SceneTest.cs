using Ostrand.Engine;
using Ostrand.Engine.Hosts;

namespace Ostrand.Testing;

/// <summary>Tests that touch the process-wide scene, clock, preferences or data folders run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SceneCollection
{
    public const string Name = "Scene";
}

/// <summary>
/// A fresh process for every test (the game's reset in the game's tests, the engine's in the
/// engine's): empty scene, manual real-time clock, a private data root, empty preferences and
/// input, and a seeded random source.
/// </summary>
[Collection(SceneCollection.Name)]
public abstract class SceneTest : IDisposable
{
    protected readonly HeadlessHost Host = new();
    protected readonly ManualClock Clock = new();
    protected readonly string DataRoot = Path.Combine(Path.GetTempPath(), "ostrand-test-" + Guid.NewGuid().ToString("N"));

    protected SceneTest() : this(Array.Empty<string>()) { }

    protected SceneTest(params string[] args)
    {
#if OSTRAND_GAME_TESTS
        OstrandProcess.Reset(args, DataRoot, Clock);
#else
        ProcessState.Reset(args, DataRoot, Clock);
#endif
        Randomness.Seed(1234);
    }

    /// <summary>
    /// The result of a task once it has finished, waiting for it at most <paramref name="limit"/>.
    /// A scene test stays on its own thread from start to end: the window's graphics context belongs
    /// to the thread that opened it, and an await would finish the test, and dispose its scene, on
    /// another, leaving the next test's window drawing nothing. So the test polls the task; once it
    /// is done, taking its result blocks nothing.
    /// </summary>
    protected static T Settled<T>(Task<T> task, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (!task.IsCompleted && DateTime.UtcNow < deadline) Thread.Sleep(1);
        Xunit.Assert.True(task.IsCompleted, "the task did not finish in " + limit);
#pragma warning disable RS0030
        return task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    /// <summary>Runs frames of <paramref name="delta"/> seconds.</summary>
    protected void Frames(int count, float delta = 1f / 60f) => Host.Step(delta, count);

    public virtual void Dispose()
    {
        TestWindow.CheckThread("A scene test ended");
        // Destroyed as the game destroys them, so what they hold outside the heap (render
        // targets, textures, glyph pages once a window is open) goes with the test.
        foreach (var root in Scene.Roots.ToArray()) Scene.DestroyImmediate(root);
        Scene.Reset();
        Preferences.Reset();
        try { if (Directory.Exists(DataRoot)) Directory.Delete(DataRoot, recursive: true); }
        catch (IOException) { }
    }
}
