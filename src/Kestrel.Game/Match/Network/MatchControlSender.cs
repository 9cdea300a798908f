using Kestrel.Matches.Driver;
using Kestrel.Matches.Simulation;
using Kestrel.Net;
using Protocol;

namespace Kestrel.Matches.Network;

/// <summary>
/// Where the touch controls' messages go, by play mode: online to the match server (which returns them to every
/// client in the lock-step frames), solo to the match's local input, and nowhere during a replay or once the match is
/// over: the controls release as the end view hides them, and the match server (or the lost connection) takes no more.
/// </summary>
internal static class MatchControlSender
{
    public static void Send(Match? match, MatchJoystick message)
    {
        if (match is { State: Match.MatchState.MS_GAMEOVER })
            return;
        switch (Consts.OnlineMode)
        {
            case Consts.MatchPlayType.Online:
                Client.MatchInstance.WriteMessage(OpCode.MatchJoystick, message);
                break;
            case Consts.MatchPlayType.SOLO:
                match?.onLocalJoystick(message);
                break;
        }
    }

    public static void Send(Match? match, MatchAction message)
    {
        if (match is { State: Match.MatchState.MS_GAMEOVER })
            return;
        switch (Consts.OnlineMode)
        {
            case Consts.MatchPlayType.Online:
                Client.MatchInstance.WriteMessage(OpCode.MatchAction, message);
                break;
            case Consts.MatchPlayType.SOLO:
                match?.onLocalKeyEvent(message);
                break;
        }
    }
}
