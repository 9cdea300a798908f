namespace Kestrel.Engine.UI;

/// <summary>Told of a mouse wheel turn over its widget (or a widget below it in the tree); <see cref="PointerEventData.scrollDelta"/> holds the notches, y up.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
