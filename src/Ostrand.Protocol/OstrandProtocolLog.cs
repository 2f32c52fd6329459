namespace Ostrand.Protocol;

/// <summary>
/// Where the protocol library reports the little it has to say: the deflate fallback warning and
/// failures of a wire's threads that nobody expected. Standard error until the program points
/// both at its own log.
/// </summary>
public static class OstrandProtocolLog
{
    public static Action<string> Warning { get; set; } = StandardError;
    public static Action<string> Error { get; set; } = StandardError;

    static void StandardError(string message)
    {
        // A closed console must not turn a report into a crash.
        try { Console.Error.WriteLine(message); }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
    }
}
