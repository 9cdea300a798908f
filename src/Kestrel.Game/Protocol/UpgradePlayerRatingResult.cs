namespace Protocol;

/// <summary>Outcome of a rating upgrade.</summary>
public enum UpgradePlayerRatingResult
{
    Unknown = 0,
    Success = 1,
    NotEnoughItem = 2,
    NotEnoughMoney = 3,
    MaxRatingReached = 4,
    InvalidPlayerId = 5,
}
