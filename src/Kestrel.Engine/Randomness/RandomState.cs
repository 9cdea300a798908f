namespace Kestrel.Engine;

/// <summary>The four 32-bit words of a xorshift128 generator.</summary>
public readonly record struct RandomState(uint X, uint Y, uint Z, uint W);
