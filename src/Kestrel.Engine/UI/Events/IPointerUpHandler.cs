namespace Kestrel.Engine.UI;

/// <summary>Told when a pointer it took down goes up, wherever that happens.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
