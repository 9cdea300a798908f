namespace Kestrel.AIGame;

/// <summary>A hint for the screen: its kind and what it is about (for a fault an <see cref="EI_G_Foul_HintInfo"/>).</summary>
public sealed class EI_G_Hint
{
    public GameConsts.HintType hintType;
    public object? hintInfo;
}
