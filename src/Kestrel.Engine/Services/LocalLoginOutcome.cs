namespace Kestrel.Engine.Services;

/// <summary>What a <see cref="LocalLoginService"/> answers to a login or a Graph request.</summary>
public enum LocalLoginOutcome
{
    Succeed,
    Cancel,
    Fail,
}
