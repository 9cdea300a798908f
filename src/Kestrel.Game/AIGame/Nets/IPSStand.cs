namespace Kestrel.AIGame;

/// <summary>A basket stand of the AI model: told about dunks and players hanging on it.</summary>
public interface IPSStand
{
    void onDunk();
    void onHold();
    void onRelease();
}
