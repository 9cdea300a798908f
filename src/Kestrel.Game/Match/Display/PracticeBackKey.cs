using Kestrel.Engine.UI;

namespace Kestrel.Matches.Display;

/// <summary>
/// Escape or Backspace leaves the match for the scene it was started from: a practice match, which never ends by
/// itself, and a replay, which may be left at any frame.
/// </summary>
public sealed class PracticeBackKey : Behaviour
{
    protected override void Update()
    {
        if (Input.GetKeyDownUnused(KeyCode.Escape) || Input.GetKeyDownUnused(KeyCode.Backspace))
            EndView.Leave();
    }
}
