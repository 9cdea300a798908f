using Kestrel.Matches.Simulation;
using Kestrel.Net;
using Protocol;

namespace Kestrel.AIGame;

/// <summary>
/// The wire form of the AI model's on-screen controls. Online, the controls write nothing locally: they send these
/// messages to the match server, which hands them back to every client in the lock-step frames.
/// </summary>
public static class AIControlWire
{
    private const float RadToDeg = 57.29578f;

    /// <summary>True when the controls go over the match connection instead of into the local input.</summary>
    public static bool IsOnline => Consts.OnlineMode == Consts.MatchPlayType.Online;

    /// <summary>A button event: the wire type is the key number + 1 (1 for A, 2 for B, 3 for C).</summary>
    public static MatchAction Action(KEY_TYPE key, bool down) => new()
    {
        type = (MatchAction.Type)((int)key + 1),
        state = down ? MatchAction.State.Down : MatchAction.State.Up,
    };

    /// <summary>A stick event: its behaviour (Hold 0, Release 1) and its direction in whole degrees, truncated toward zero.</summary>
    public static MatchJoystick Joystick(CAnalogStickState stick) => new()
    {
        Behavior = (byte)stick.Behavior,
        Direction = (int)(stick.Direction * RadToDeg),
    };

    /// <summary>Sends on the match connection; nothing while it is not connected.</summary>
    public static void Send(MatchAction message)
    {
        if (Client.MatchInstance.Connected)
            Client.MatchInstance.WriteMessage(OpCode.MatchAction, message);
    }

    public static void Send(MatchJoystick message)
    {
        if (Client.MatchInstance.Connected)
            Client.MatchInstance.WriteMessage(OpCode.MatchJoystick, message);
    }
}
