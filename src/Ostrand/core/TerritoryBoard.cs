namespace Ostrand;

/// <summary>The round's ownership grid.</summary>
public sealed class TerritoryBoard
{
    public TerritoryBoard(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
}
