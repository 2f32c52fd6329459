namespace Ostrand;

/// <summary>Why <see cref="GarageProgress.MoveWorkshop(int, int, out WorkshopMoveRefusal)"/> refused.</summary>
public enum WorkshopMoveRefusal
{
    /// <summary>Not refused.</summary>
    None,
    /// <summary>No move at all: the same slot, a slot off the board, an empty slot to move from, or no board.</summary>
    NotAMove,
    /// <summary>Two of the top tier: there is no tier to merge into.</summary>
    TopTier,
    /// <summary>The next tier already holds as many as a player may own.</summary>
    NextTierFull,
    /// <summary>The next tier's room is taken by rewards still waiting to be received.</summary>
    RewardsPending,
    /// <summary>Fewer owned than a merge takes.</summary>
    TooFew,
}
