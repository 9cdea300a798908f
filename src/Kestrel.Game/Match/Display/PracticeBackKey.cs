using Kestrel.Engine.UI;

namespace Kestrel.Matches.Display;

/// <summary>A practice match never ends by itself: Escape or Backspace leaves it for the scene it was started from.</summary>
public sealed class PracticeBackKey : Behaviour
{
    protected override void Update()
    {
        if (Input.GetKeyDownUnused(KeyCode.Escape) || Input.GetKeyDownUnused(KeyCode.Backspace))
            EndView.Leave();
    }
}
