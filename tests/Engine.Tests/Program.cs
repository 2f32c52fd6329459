using Ostrand.Engine.Tests.Audio;

namespace Ostrand.Engine.Tests;

/// <summary>
/// The test runner loads this assembly as a library; started as a program, it runs one of the
/// child processes that tests need a process of their own for (an audio device, a window).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == SlowFrameDeviceTests.ChildCommand) return SlowFrameDeviceTests.RunChild(args[1], args[2]);
        if (args.Length == 1 && args[0] == DeviceResetTests.ChildCommand) return DeviceResetTests.RunChild();
        Console.Error.WriteLine("Run the tests with dotnet test.");
        return 2;
    }
}
