using Protocol;

namespace Kestrel.Tests.ClientModels;

/// <summary>Profile replies of a small account: two catalogue players, one owned, a ladder of three groups.</summary>
internal static class SampleProfile
{
    public static LoadProfileResponse Reply(int userId = 42, int coin = 500) => new()
    {
        UserProfile = new UserProfileMessage { UserId = userId, Nickname = "Kes", Coin = coin, Diamond = 7 },
        PlayerTemplates =
        [
            new PlayerTemplateMessage { PlayerId = 1, Name = "Ace", Position = PlayerPosition.Center },
            new PlayerTemplateMessage { PlayerId = 2, Name = "Bo", Position = PlayerPosition.PointGuard },
        ],
        PlayerProfiles = [new PlayerProfileMessage { PlayerId = 1, Active = true, Level = 3 }],
        PlayersForSign = [new PlayerForSignMessage { PlayerId = 2, CoinPrice = 100, AvailableForNewUser = true }],
        PlayerLevelUpgradeConfig = new Dictionary<int, int> { [1] = 100, [2] = 200 },
        Setting = new AccountSettingMessage { DeleteMailAfterReading = false },
        LadderSegmentGroups = Groups(("A", 3), ("B", 1), ("C", 5)),
        LadderScore = new UserLadderScoreMessage { SegmentId = 4, MatchCount = 2 },
        ExchangeProducts = [new ExchangeProductMessage { ExchangeId = 5, SourceCount = 1, ExchangeCount = 10 }],
    };

    public static List<LadderSegmentGroupMessage> Groups(params (string Name, int SegmentCount)[] groups) =>
        [.. groups.Select(g => new LadderSegmentGroupMessage { Name = g.Name, SegmentCount = g.SegmentCount })];
}
