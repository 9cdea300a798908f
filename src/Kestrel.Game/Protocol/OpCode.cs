namespace Protocol;

/// <summary>
/// Operation code heading every frame. Game-server codes lie below 0x0800, match-server codes
/// from 0x0800, server-to-server codes from 0x1000. A response travels under its request's code.
/// </summary>
public enum OpCode : ushort
{
    Unknown = 0,
    Heartbeat = 1,
    HeartbeatBack = 2,
    Login = 3,
    Logout = 4,
    CheckVersion = 5,
    LoadProfile = 6,
    SignPlayer = 7,
    AddPlayer = 8,
    UpdateActivePlayer = 9,
    UpdatePlayer = 10,
    UpdateUserProfile = 11,
    QueryMatchServers = 12,
    UpgradePlayerRating = 13,
    MatchReward = 14,
    BuyEquipments = 15,
    ChangeEquipment = 16,
    UpdateSetting = 17,
    LoadInbox = 19,
    ReadMail = 20,
    CollectMailAttachments = 21,
    MatchEnvironment = 22,
    UpdateLadderScore = 23,
    LoadLadderLeaderboard = 24,
    ExchangeProduct = 25,

    MatchRequest = 0x0800,
    MatchResponse = 0x0801,
    MatchReady = 0x0802,
    MatchStart = 0x0803,
    MatchAction = 0x0804,
    MatchJoystick = 0x0805,
    MatchLeave = 0x0806,
    MatchLockStep = 0x0807,
    MatchOver = 0x0808,

    MatchServerToGameServer = 0x1000,
    MatchServerConntect = 0x1001,
    MatchServerQueryUserProfile = 0x1002,
    MatchServerStartMatch = 0x1003,
    MatchServerEndMatch = 0x1004,
    MatchServerDisconnect = 0x1005,
    MatchServerUserQuit = 0x1006,

    OpCodeMax = 0x7FFF,
}
