namespace Kestrel.Engine.UI;

/// <summary>Told of every move of a pointer that went down on its widget, until it goes up.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
