namespace Protocol;

/// <summary>Outcome of signing a player.</summary>
public enum BuyPlayerResult
{
    Unknown = 0,
    Success = 1,
    NotEnoughMoney = 2,
    AlreadyBought = 3,
    NotAvaliable = 4,
    InvalidUserName = 5,
}
