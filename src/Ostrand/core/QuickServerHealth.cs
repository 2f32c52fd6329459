namespace Ostrand;

/// <summary>The game server's health reply.</summary>
[Serializable]
public sealed class QuickServerHealth
{
    public bool ready;
    public int protocol;
}
