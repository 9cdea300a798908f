namespace Kestrel.Engine.UI;

/// <summary>A component that takes a pointer going down on its widget (or on a widget below it in the tree).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
