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

    /// <summary>
    /// A button event. Its type is the message's own key value (KeyA, KeyB, KeyC), never the key number + 1: the
    /// protocol's enumerations are strict, so a 3 for button C would be a broken body for the server and for every
    /// client decoding the lock-step frame that carries it.
    /// </summary>
    public static MatchAction Action(KEY_TYPE key, bool down) => new()
    {
        type = (MatchAction.Type)(int)key,
        state = down ? MatchAction.State.Down : MatchAction.State.Up,
    };

    /// <summary>The key of a received button event, the inverse of <see cref="Action"/>.</summary>
    public static KEY_TYPE KeyOf(MatchAction action) => action.type switch
    {
        MatchAction.Type.KeyA => KEY_TYPE.KEY_A,
        MatchAction.Type.KeyB => KEY_TYPE.KEY_B,
        MatchAction.Type.KeyC => KEY_TYPE.KEY_C,
        _ => KEY_TYPE.KEY_INVALID,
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
