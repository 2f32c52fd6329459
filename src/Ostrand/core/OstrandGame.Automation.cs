using System.Collections;

namespace Ostrand;

public sealed partial class OstrandGame
{
    IEnumerator AutoOnline(IReadOnlyList<string> args) { yield break; }

    IEnumerator AutomatedCheck(IReadOnlyList<string> args) { yield break; }
}
