namespace Ostrand;

/// <summary>The one action the workshop offers for its selected tier.</summary>
public enum WorkshopAction
{
    Merge = 0, TakeFromWarehouse = 1, CancelExchange = 2, Buy = 3, EarnCoins = 4,
    ShowUnlocked = 5, ShowNext = 6, Equip = 7, ReturnToGarage = 8, AtLimit = 9,
}
