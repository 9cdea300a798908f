using Kestrel.Court;
using Kestrel.Matches.Driver;
using Kestrel.Matches.Network;
using Kestrel.Matches.SceneAssembly;
using Kestrel.Matches.Simulation;
using Kestrel.Menus;
using Kestrel.PlayerStates;
using Kestrel.Shared;
using Kestrel.Tests.Engine;
using Protocol.MatchServer;
using Protocol;
using EngineLoop = Kestrel.Engine.Engine;

namespace Kestrel.Tests.Matches;

/// <summary>
/// A match scene in a clean engine: the configuration at its defaults (changed by <c>configure</c> before the
/// match starts), the shipped roster, and the match started by one engine frame of zero time. Every static the
/// match reads is put back on dispose. Use in a test class of <see cref="EngineCollection"/>.
/// </summary>
public sealed class MatchHarness : IDisposable
{
    public const int HumanUserId = 7001;

    public MatchHarness(Consts.MatchPlayType mode = Consts.MatchPlayType.SOLO, int soloHumans = 0, Action? configure = null,
        Action<Match>? beforeStart = null, bool network = false)
    {
        // The roster's players stand outside any catalogue: they wear the basic kit and the roster's animations.
        Engine = new EngineFixture().AllowLog(LogLevel.Warning, "no catalogue player").AllowLog(LogLevel.Warning, "no player template");
        ResetStatics();
        string roster = Path.Combine(AppContext.BaseDirectory, "Resources", "PlayerInfo.xml");
        Engine.WriteResource("PlayerInfo.xml", File.ReadAllText(roster));
        ISingleton.getIPhysics().ReleasePhysics();
        Consts.OnlineMode = mode;
        configure?.Invoke();
        Match = MatchScene.Build(soloHumans);
        // Without a match server, an online match gets a switched-off network component in place of the
        // one its set-up would add, so the loop is driven by the test's own lock-steps.
        if (mode == Consts.MatchPlayType.Online && !network)
            Match.GameObject.AddComponent<MatchNetwork>().Enabled = false;
        beforeStart?.Invoke(Match);
        EngineLoop.Tick(0f);
    }

    public EngineFixture Engine { get; }

    public Match Match { get; }

    public Ball Ball => Match.Ball!;

    public Team[] Teams => [Match.Teams[0], Match.Teams[1]];

    public Player PlayerAt(int index) => (Player)Match.Entities[index];

    public IEnumerable<Player> Players => Match.Entities.OfType<Player>();

    /// <summary>One engine frame of <paramref name="seconds"/>.</summary>
    public void Tick(float seconds) => EngineLoop.Tick(seconds);

    /// <summary>Engine frames of one step each until the frame counter reaches <paramref name="frame"/> (solo, or online with frames buffered).</summary>
    public void RunTo(int frame)
    {
        int guard = 0;
        while (Match.FrameCounter < frame)
        {
            Tick(Consts.SECONDS_PER_FRAME);
            if (++guard > frame * 4 + 100)
                throw new InvalidOperationException("the match stopped stepping at frame " + Match.FrameCounter);
        }
    }

    /// <summary>Buffers lock-steps without input for frames <paramref name="from"/> to <paramref name="to"/> − 1.</summary>
    public void Feed(int from, int to)
    {
        for (int f = from; f < to; f++)
            Match.LockSteps.Add(new MatchLockStep { frame = f });
    }

    /// <summary>
    /// Feeds frames <paramref name="from"/> to <paramref name="to"/> − 1 in bursts that come <paramref name="lag"/> steps
    /// late, so each burst is predicted, rolled back and run again confirmed, then runs until every buffered frame is
    /// applied. Backups stop for the last bursts, so no step past the last frame is predicted.
    /// </summary>
    public void FeedLate(int from, int to, int lag)
    {
        for (int fed = from; fed < to;)
        {
            if (fed + 2 * lag > to)
                Match._enableBackup = false;
            Tick(lag * Consts.SECONDS_PER_FRAME + 0.001f);
            int next = Math.Min(to, fed + lag);
            Feed(fed, next);
            fed = next;
            Tick(Consts.SECONDS_PER_FRAME);
        }
        while (Match.LockSteps.Count > 0)
            Tick(Consts.SECONDS_PER_FRAME);
    }

    public string Hash() => MatchStateDigest.Hash(Match);

    public string Describe() => MatchStateDigest.Describe(Match);

    /// <summary>A human's profile for <see cref="Consts.Profiles"/>: every ability 500, height 200.</summary>
    public static QueryUserProfileResponse HumanProfile(int userId, string nickname)
    {
        var abilities = new Dictionary<PlayerAbilityType, PlayerProfileAbilityMessage>();
        foreach (PlayerAbilityType t in Enum.GetValues<PlayerAbilityType>())
            abilities[t] = new PlayerProfileAbilityMessage { Value = t == PlayerAbilityType.Height ? 200 : 500 };
        return new QueryUserProfileResponse
        {
            User = new UserProfileMessage { UserId = userId, Nickname = nickname },
            Player = new PlayerProfileMessage { PlayerId = 1, Abilities = abilities },
        };
    }

    /// <summary>One human on lock-step index 0 with a profile.</summary>
    public static void OneOnlineHuman()
    {
        Consts.PlayerIds = [HumanUserId];
        Consts.Profiles = new() { [HumanUserId] = HumanProfile(HumanUserId, "Tester") };
    }

    /// <summary>Fails with the first differing lines when two state texts differ.</summary>
    public static void AssertSameState(string expected, string actual)
    {
        if (expected == actual)
            return;
        string[] a = expected.Split('\n');
        string[] b = actual.Split('\n');
        var diff = new List<string>();
        for (int i = 0; i < Math.Max(a.Length, b.Length) && diff.Count < 6; i++)
        {
            string x = i < a.Length ? a[i] : "<none>";
            string y = i < b.Length ? b[i] : "<none>";
            if (x != y)
                diff.Add("expected: " + x + "\nactual:   " + y);
        }
        Assert.Fail("states differ:\n" + string.Join("\n", diff));
    }

    /// <summary>The configuration and developer switches a match reads, back at their defaults.</summary>
    public static void ResetStatics()
    {
        Consts.ResetToDefaults();
        TestMode.Reset();
    }

    public void Dispose()
    {
        try
        {
            Engine.Dispose();
        }
        finally
        {
            ISingleton.getIPhysics().ReleasePhysics();
            ResetStatics();
        }
    }
}
