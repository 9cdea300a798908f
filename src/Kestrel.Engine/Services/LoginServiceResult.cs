namespace Kestrel.Engine.Services;

/// <summary>Outcome of a login service call: cancelled by the user, failed with an error text, or done.</summary>
public class LoginServiceResult
{
    public bool Cancelled { get; init; }

    /// <summary>Null or empty when the call did not fail.</summary>
    public string? Error { get; init; }
}
