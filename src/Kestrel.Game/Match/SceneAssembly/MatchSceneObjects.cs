using Kestrel.Engine.UI;
using Kestrel.Matches.Controls;
using Kestrel.Matches.Display;
using Kestrel.Matches.Driver;

namespace Kestrel.Matches.SceneAssembly;

/// <summary>The parts of the match scene's content, for the host's input and for tests.</summary>
public sealed class MatchSceneObjects
{
    public Match Match { get; init; } = null!;
    public GameCamera Camera { get; set; } = null!;
    public Canvas Canvas { get; set; } = null!;
    public CJoystick Joystick { get; set; } = null!;
    public CKeyButton[] Buttons { get; } = new CKeyButton[3];
    public ButtonController ButtonController { get; set; } = null!;
    public UiMatchInterface Display { get; set; } = null!;
    public MatchUI Banner { get; set; } = null!;
    public StatisticsInMatch Statistics { get; set; } = null!;
    public MatchHintText Hints { get; set; } = null!;
    public PingIcon Ping { get; set; } = null!;
    public MyPlayerCircle PlayerCircle { get; set; } = null!;
    public BallHint BallHint { get; set; } = null!;
    public EndView EndView { get; set; } = null!;
    public GameObject WayBack { get; set; } = null!;
    public Text FinalScore { get; set; } = null!;
    public Text EndNote { get; set; } = null!;

    /// <summary>A replay's way back at any time and the line about the file it plays; null in any other match.</summary>
    public GameObject? ReplayBack { get; set; }
    public Text? ReplayNote { get; set; }
}
