namespace Kestrel.Engine.UI;

/// <summary>Children from the left to the right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}
