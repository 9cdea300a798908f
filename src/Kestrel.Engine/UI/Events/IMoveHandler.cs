namespace Kestrel.Engine.UI;

/// <summary>Told when an arrow key goes down while its object is selected.</summary>
public interface IMoveHandler
{
    void OnMove(KeyCode arrow);
}
