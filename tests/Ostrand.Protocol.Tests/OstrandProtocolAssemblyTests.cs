/*
 * Guards the protocol assembly's dependencies from two sides: the first test reads the references
 * in its metadata, the second looks at the files the build put beside it. Metadata lists direct
 * references alone, so a library pulled in through another one shows up just in the folder.
 */
namespace Ostrand.Protocol.Tests;

/// <summary>The gateway shares the protocol: it must not drag the engine, Raylib or SkiaSharp along.</summary>
public sealed class OstrandProtocolAssemblyTests
{
    [Fact]
    public void The_protocol_assembly_references_the_base_library_only()
    {
        var references = typeof(OstrandNetWire).Assembly.GetReferencedAssemblies().Select(a => a.Name ?? "").ToArray();
        Assert.NotEmpty(references);
        foreach (var name in references)
        {
            // Each assertion passes the name as its message, so a failure says which reference is
            // to blame.
            Assert.False(name.StartsWith("Ostrand", StringComparison.Ordinal), name);
            Assert.False(name.Contains("Raylib", StringComparison.OrdinalIgnoreCase), name);
            Assert.False(name.Contains("Skia", StringComparison.OrdinalIgnoreCase), name);
            Assert.True(name.StartsWith("System", StringComparison.Ordinal) || name is "netstandard" or "mscorlib", name);
        }
    }

    [Fact]
    public void Nothing_of_raylib_or_skiasharp_is_copied_beside_it()
    {
        // This folder holds the protocol and everything it pulls in.
        var files = Directory.GetFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories).Select(Path.GetFileName).ToArray();
        // Proves the right folder is being searched before the absences below count for anything.
        Assert.Contains("Ostrand.Protocol.dll", files);
        Assert.DoesNotContain(files, f => f!.Contains("raylib", StringComparison.OrdinalIgnoreCase) || f.Contains("skia", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain("Ostrand.Engine.dll", files);
    }
}
