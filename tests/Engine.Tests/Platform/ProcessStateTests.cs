/*
 * Changes static engine state in many places, calls ProcessState.Reset once, and checks that each
 * changed piece is back at its default and that the given arguments, root and clock are in use.
 */
using Ostrand.Engine.Android;
using Ostrand.Engine.Net;

namespace Ostrand.Engine.Tests.Platform;

public sealed class ProcessStateTests : SceneTest
{
    [Fact]
    public void One_reset_gives_a_fresh_process_with_the_given_arguments_root_and_clock()
    {
        // No reference is kept: the scene holds the object as a root until the reset.
        new SceneObject("left over");
        Preferences.SetString("key", "kept in memory");
        Preferences.FailWrites = true;
        Network.Reachability = new FixedReachability(Reachability.NotReachable);
        HttpGet.HandlerFactory = () => throw new InvalidOperationException();
        var bridge = new DesktopAndroidBridge();
        AndroidBridge.Current = bridge;
        Application.RunInBackground = true;
        Application.Quit(3);

        var clock = new ManualClock { Now = 42 };
        var root = Path.Combine(DataRoot, "second");
        ProcessState.Reset(["-a"], root, clock);

        Assert.Empty(Scene.Roots);
        Assert.False(Preferences.HasKey("key"));
        Assert.False(Preferences.FailWrites);
        Assert.True(Network.Reachable);
        // Delegates are equal when method and target are equal, so this holds without both being
        // one instance.
        Assert.Equal(HttpGet.DefaultHandler, HttpGet.HandlerFactory);
        Assert.NotSame(bridge, AndroidBridge.Current);
        Assert.False(Application.RunInBackground);
        Assert.False(Application.QuitRequested);
        Assert.Equal(["-a"], Application.Arguments);
        Assert.Equal(Path.GetFullPath(root), Application.DataRoot);
        clock.Advance(1);
        // The clock starts at 42 and now reads 43; the expected 1 shows that time is counted from
        // the reset and not from the clock's zero.
        Assert.Equal(1, Time.RealTimeSinceStartup, 6);
    }
}
