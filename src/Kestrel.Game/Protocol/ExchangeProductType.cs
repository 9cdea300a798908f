namespace Protocol;

/// <summary>A currency of the exchange offers.</summary>
public enum ExchangeProductType
{
    Diamond = 0,
    Coin = 2,
}
