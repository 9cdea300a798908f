namespace Kestrel.Engine.UI;

/// <summary>The thumb of a scroll view's scroll bar: dragging it moves the view along the content.</summary>
public sealed class ScrollbarThumb : Behaviour, IDragHandler
{
    /// <summary>The scroll view whose bar this is.</summary>
    public ScrollRect? Owner { get; set; }

    public void OnDrag(PointerEventData eventData) => Owner?.DragThumb(eventData.delta);
}
