namespace Ostrand;

/// <summary>The round's ownership grid.</summary>
public sealed class TerritoryBoard
{
    public TerritoryBoard(int worldWidth, int worldHeight, int resolution)
    {
        Resolution = resolution < 2 ? 1 : resolution;
        WorldWidth = worldWidth;
        WorldHeight = worldHeight;
        Width = worldWidth * Resolution;
        Height = worldHeight * Resolution;
    }

    public int Width { get; }
    public int Height { get; }
    public int WorldWidth { get; }
    public int WorldHeight { get; }
    public int Resolution { get; }
}
