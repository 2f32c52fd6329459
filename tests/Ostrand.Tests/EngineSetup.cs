using System.Runtime.CompilerServices;

namespace Ostrand.Tests;

/// <summary>The game's tests run the engine as the program configures it, before any test touches it.</summary>
static class EngineSetup
{
    // A test assembly has no Main: this is its start, where the program's Main would configure the engine.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void Configure() => Program.ConfigureEngine();
#pragma warning restore CA2255
}
