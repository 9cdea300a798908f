namespace Protocol;

/// <summary>Outcome of buying items.</summary>
public enum BuyEquipmentsResult
{
    Unknown = 0,
    Success = 1,
    NotEnoughCoin = 2,
    NotEnoughDiamond = 3,
    NotAvaliable = 4,
}
