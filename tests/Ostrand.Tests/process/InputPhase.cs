namespace Ostrand.Tests.process;

/// <summary>
/// Tells the test command that a long process test has sent its last click or key: from then on it
/// only waits for its clients, so the other tests may load the machine. The command names the file
/// to make in OSTRAND_TEST_INPUT_DONE; without it this does nothing.
/// </summary>
internal static class InputPhase
{
    public const string Variable = "OSTRAND_TEST_INPUT_DONE";

    public static void Done()
    {
        var path = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(path) || File.Exists(path)) return;
        try { File.WriteAllText(path, ""); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
