namespace Kestrel.Engine.UI;

/// <summary>Told when a pointer goes down and up on its widget.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
