
namespace Kestrel.Court;

/// <summary>A component the ball steps from its own per-step update, while enabled.</summary>
public class CustomBehaviour : Behaviour
{
    public virtual void UpdateFrame()
    {
    }
}
