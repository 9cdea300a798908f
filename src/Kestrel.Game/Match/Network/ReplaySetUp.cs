using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Kestrel.Court;
using Protocol;

namespace Kestrel.Matches.Network;

/// <summary>
/// What a recorded match was set up with, kept beside its replay in a file of its own (the replay's name followed by
/// <see cref="Suffix"/>): the start message as the match applied it (user ids, this client's lock-step index, the
/// frame rate, the court), the rules, base speeds and developer switches it ran with, its seed, and each lock-step
/// index's record, name and team. The replay text itself stays as it is; this file only lets it be played as the match it recorded.
/// A plain, versioned JSON document; it names the replay it belongs to by length and SHA-256, so a file left from
/// another recording is never taken for this one's.
/// </summary>
public sealed partial class ReplaySetUp
{
    /// <summary>Appended to the replay's file name.</summary>
    public const string Suffix = ".setup.json";

    /// <summary>The one version written and read.</summary>
    public const int CurrentVersion = 1;

    /// <summary>Largest set-up file read: six players' records are a few kilobytes.</summary>
    public const int MaxBytes = 256 * 1024;

    /// <summary>Longest name kept for a player.</summary>
    public const int MaxNameLength = 64;

    /// <summary>Largest ability, height or speed taken: far beyond the scale of 1000 the records use.</summary>
    public const int MaxValue = 1_000_000;

    /// <summary>Longest rule time taken, in seconds (a day).</summary>
    public const int MaxSeconds = 86_400;

    public int Version { get; set; } = CurrentVersion;

    /// <summary>The replay file this one belongs to.</summary>
    public ReplayIdentity? Replay { get; set; }

    public StartRecord? Start { get; set; }

    public SettingRecord? Setting { get; set; }

    /// <summary>The seed the match mixed into every step.</summary>
    public int Seed { get; set; }

    /// <summary>One record per lock-step index, in index order.</summary>
    public List<SeatRecord>? Players { get; set; }

    /// <summary>The developer switches the match ran with (scoring, practice, what the automatic players may do).</summary>
    public SwitchRecord? Switches { get; set; }

    public sealed class SwitchRecord
    {
        public bool Scorable { get; set; } = true;
        public bool Practice { get; set; }
        public bool AIScore { get; set; } = true;
        public bool AIPass { get; set; } = true;
        public bool AIDribble { get; set; } = true;
        public bool AIGetBall { get; set; } = true;

        public static SwitchRecord From(Simulation.Consts.SimulationSwitches s) => new()
        {
            Scorable = s.Scorable, Practice = s.GameType == Menus.GameType.Practice, AIScore = s.EnableAIScore,
            AIPass = s.EnableAIPass, AIDribble = s.EnableAIDribble, AIGetBall = s.EnableAIGetBall,
        };

        public Simulation.Consts.SimulationSwitches ToSwitches() => new(Scorable,
            Practice ? Menus.GameType.Practice : Menus.GameType.Normal, AIScore, AIPass, AIDribble, AIGetBall);
    }

    public sealed class ReplayIdentity
    {
        public long Length { get; set; }

        /// <summary>Lower-case hexadecimal SHA-256 of the replay's bytes.</summary>
        public string? Sha256 { get; set; }
    }

    public sealed class StartRecord
    {
        public List<int>? Ids { get; set; }

        public int Active { get; set; }

        public int Fps { get; set; }

        public int Court { get; set; }
    }

    /// <summary>The rules in seconds and the players' base speeds, as the match ran with them.</summary>
    public sealed class SettingRecord
    {
        public int GameTime { get; set; }

        public int Overtime { get; set; }

        public int AttackTime { get; set; }

        public int PlayerSpeed { get; set; }

        public int DribbleSpeed { get; set; }
    }

    /// <summary>A player's record as the match used it: the abilities exactly (fixed-point values are dyadic), name and position.</summary>
    public sealed class SeatRecord
    {
        public int Index { get; set; }

        public int Team { get; set; }

        public bool Human { get; set; }

        /// <summary>The name the match showed for the player.</summary>
        public string? Name { get; set; }

        /// <summary>The record's own name (a roster player's; none for a human, whose name is his user's).</summary>
        public string? RecordName { get; set; }

        public string? Position { get; set; }

        public int Height { get; set; }

        public double Speed { get; set; }
        public double Jump { get; set; }
        public double Strength { get; set; }
        public double Agility { get; set; }
        public double Defense { get; set; }
        public double Layup { get; set; }
        public double Shoot2 { get; set; }
        public double Shoot3 { get; set; }
        public double Dunk { get; set; }
        public double Dribble { get; set; }
        public double Pass { get; set; }
        public double Rebound { get; set; }
        public double Steal { get; set; }
        public double Block { get; set; }

        public int ShootAnim { get; set; }
        public int DunkAnim { get; set; }
        public int LayupAnim { get; set; }
        public int Speedup { get; set; }
        public int CrossOver { get; set; }
        public int Celebrate { get; set; }
        public int FakeMove { get; set; }

        /// <summary>The record of this seat.</summary>
        public static SeatRecord From(int index, bool human, string name, PlayerInfo info) => new()
        {
            Index = index,
            Team = index % 2,
            Human = human,
            Name = name,
            RecordName = info.name,
            Position = info.Position.ToString(),
            Height = info.height,
            Speed = (double)info.speed, Jump = (double)info.jump, Strength = (double)info.strength, Agility = (double)info.agility,
            Defense = (double)info.defense, Layup = (double)info.layup, Shoot2 = (double)info.shoot2, Shoot3 = (double)info.shoot3,
            Dunk = (double)info.dunk, Dribble = (double)info.dribble, Pass = (double)info.pass, Rebound = (double)info.rebound,
            Steal = (double)info.steal, Block = (double)info.block,
            ShootAnim = info.shootAnim, DunkAnim = info.dunkAnim, LayupAnim = info.layupAnim, Speedup = info.speedup,
            CrossOver = info.crossOver, Celebrate = info.celebrate, FakeMove = info.fakeMove,
        };

        /// <summary>The player record this seat describes.</summary>
        public PlayerInfo ToPlayerInfo() => new()
        {
            height = Height,
            speed = FixedPoint.FromDouble(Speed), jump = FixedPoint.FromDouble(Jump), strength = FixedPoint.FromDouble(Strength),
            agility = FixedPoint.FromDouble(Agility), defense = FixedPoint.FromDouble(Defense), layup = FixedPoint.FromDouble(Layup),
            shoot2 = FixedPoint.FromDouble(Shoot2), shoot3 = FixedPoint.FromDouble(Shoot3), dunk = FixedPoint.FromDouble(Dunk),
            dribble = FixedPoint.FromDouble(Dribble), pass = FixedPoint.FromDouble(Pass), rebound = FixedPoint.FromDouble(Rebound),
            steal = FixedPoint.FromDouble(Steal), block = FixedPoint.FromDouble(Block),
            shootAnim = ShootAnim, dunkAnim = DunkAnim, layupAnim = LayupAnim, speedup = Speedup, crossOver = CrossOver,
            celebrate = Celebrate, fakeMove = FakeMove,
            name = RecordName,
            Position = Enum.Parse<PlayerPosition>(Position!),
        };

        internal IEnumerable<(string Name, double Value)> Numbers() =>
        [
            (nameof(Height), Height), (nameof(Speed), Speed), (nameof(Jump), Jump), (nameof(Strength), Strength), (nameof(Agility), Agility),
            (nameof(Defense), Defense), (nameof(Layup), Layup), (nameof(Shoot2), Shoot2), (nameof(Shoot3), Shoot3), (nameof(Dunk), Dunk),
            (nameof(Dribble), Dribble), (nameof(Pass), Pass), (nameof(Rebound), Rebound), (nameof(Steal), Steal), (nameof(Block), Block),
            (nameof(ShootAnim), ShootAnim), (nameof(DunkAnim), DunkAnim), (nameof(LayupAnim), LayupAnim), (nameof(Speedup), Speedup),
            (nameof(CrossOver), CrossOver), (nameof(Celebrate), Celebrate), (nameof(FakeMove), FakeMove),
        ];
    }

    /// <summary>
    /// The set-up of <paramref name="match"/>, just built: the configuration it read (the base speeds as the player
    /// states hold them), its seed, and each player's record and name.
    /// </summary>
    public static ReplaySetUp Capture(Driver.Match match, int humans)
    {
        ArgumentNullException.ThrowIfNull(match);
        var players = new List<SeatRecord>();
        foreach (AIBehaviour entity in match.Entities)
        {
            if (entity is Player p && p.Ability is { } info)
            {
                int i = players.Count;
                players.Add(SeatRecord.From(i, i < humans, i < match.PlayerNames.Count ? match.PlayerNames[i] : "", info));
            }
        }
        MatchSetting rules = Simulation.Consts.matchSetting;
        return new ReplaySetUp
        {
            Start = new StartRecord
            {
                Ids = [.. Simulation.Consts.PlayerIds],
                Active = Simulation.Consts.PlayerActionId,
                Fps = Simulation.Consts.FRAME_PER_SECOND,
                Court = Simulation.Consts.CourtNumber,
            },
            Setting = new SettingRecord
            {
                GameTime = rules.GameTime,
                Overtime = rules.Overtime,
                AttackTime = rules.AttackTime,
                PlayerSpeed = PlayerStates.PSBase.BaseMoveSpeed,
                DribbleSpeed = PlayerStates.PSBase.BaseDribbleMoveSpeed,
            },
            Seed = match.RandomSeed,
            Players = players,
            Switches = SwitchRecord.From(Simulation.Consts.SimulationSwitches.Current()),
        };
    }

    /// <summary>
    /// Writes the recorded start, rules and developer switches into the configuration, as a match-ready does (the
    /// rules always).
    /// </summary>
    public void ApplyToConsts()
    {
        StartRecord start = Start!;
        SettingRecord s = Setting!;
        Simulation.Consts.PlayerActionId = start.Active;
        Simulation.Consts.PlayerIds = [.. start.Ids!];
        Simulation.Consts.FRAME_PER_SECOND = start.Fps;
        Simulation.Consts.CourtNumber = start.Court;
        Simulation.Consts.matchSetting = new MatchSetting
        {
            GameTime = s.GameTime, Overtime = s.Overtime, AttackTime = s.AttackTime, PlayerSpeed = s.PlayerSpeed, DribbleSpeed = s.DribbleSpeed,
        };
        PlayerStates.PSBase.BaseMoveSpeed = s.PlayerSpeed;
        PlayerStates.PSBase.BaseDribbleMoveSpeed = s.DribbleSpeed;
        Switches!.ToSwitches().Apply();
    }

    /// <summary>The document's text.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, SetUpJson.Default.ReplaySetUp);

    /// <summary>
    /// Reads a set-up document and checks it against the replay it should belong to (its counts and bytes).
    /// </summary>
    /// <returns>The set-up, or null with <paramref name="problem"/> saying what is wrong with it.</returns>
    public static ReplaySetUp? Parse(string json, int playerCount, int humanCount, long replayLength, string replaySha256, out string? problem)
    {
        ReplaySetUp? setUp;
        try
        {
            setUp = JsonSerializer.Deserialize(json, SetUpJson.Default.ReplaySetUp);
        }
        catch (JsonException e)
        {
            problem = "it is not a set-up document: " + LogText.Quote(e.Message, 120);
            return null;
        }
        problem = setUp == null ? "it is empty" : setUp.Problem(playerCount, humanCount, replayLength, replaySha256);
        return problem == null ? setUp : null;
    }

    private string? Problem(int playerCount, int humanCount, long replayLength, string replaySha256)
    {
        var inv = CultureInfo.InvariantCulture;
        if (Version != CurrentVersion)
            return "version " + Version.ToString(inv) + " is not " + CurrentVersion.ToString(inv);
        if (Replay is not { } replay || replay.Sha256 == null)
            return "it names no replay";
        if (replay.Length != replayLength || !string.Equals(replay.Sha256, replaySha256, StringComparison.OrdinalIgnoreCase))
            return "it belongs to another recording";
        if (Start is not { Ids: { } ids } start)
            return "it has no start";
        if (start.Fps is <= 0 or > Simulation.Consts.MaxFramesPerSecond)
            return "its rate of " + start.Fps.ToString(inv) + " frames per second is not one a match runs at";
        if (start.Active < 0 || start.Active >= playerCount)
            return "its lock-step index " + start.Active.ToString(inv) + " is not one of the " + playerCount.ToString(inv) + " players";
        if (ids.Count != humanCount)
            return "it has " + ids.Count.ToString(inv) + " user ids for the replay's " + humanCount.ToString(inv) + " humans";
        if (start.Court < 0)
            return "its court " + start.Court.ToString(inv) + " is not a court";
        if (Setting is not { } s)
            return "it has no rules";
        foreach ((string name, int seconds) in new[] { ("game time", s.GameTime), ("overtime", s.Overtime), ("attack time", s.AttackTime) })
        {
            if (seconds < 0 || seconds > MaxSeconds)
                return "its " + name + " of " + seconds.ToString(inv) + " s is out of range";
        }
        if (Math.Abs((long)s.PlayerSpeed) > MaxValue || Math.Abs((long)s.DribbleSpeed) > MaxValue)
            return "its base speeds are out of range";
        if (Switches == null)
            return "it has no developer switches";
        if (Players is not { } players || players.Count != playerCount)
            return "it has " + (Players?.Count ?? 0).ToString(inv) + " player records for the replay's " + playerCount.ToString(inv) + " players";
        for (int i = 0; i < players.Count; i++)
        {
            SeatRecord? p = players[i];
            string who = "player record " + i.ToString(inv);
            if (p == null || p.Index != i || p.Team != i % 2)
                return who + " is not lock-step index " + i.ToString(inv) + " of team " + (i % 2).ToString(inv);
            if (p.Human != i < humanCount)
                return who + (p.Human ? " is a human beyond the replay's humans" : " is no human though the replay has it as one");
            if (p.Name == null || p.Name.Length > MaxNameLength || p.RecordName?.Length > MaxNameLength)
                return who + " has no name of at most " + MaxNameLength.ToString(inv) + " characters";
            if (p.Position == null || !Enum.TryParse(p.Position, ignoreCase: false, out PlayerPosition position)
                || !Enum.IsDefined(position) || !char.IsLetter(p.Position[0]))
                return who + " has no position";
            foreach ((string name, double value) in p.Numbers())
            {
                if (!double.IsFinite(value) || Math.Abs(value) > MaxValue)
                    return who + " has " + name + " out of range";
            }
        }
        return null;
    }

    // The reader and writer are generated at build time.
    [JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip, GenerationMode = JsonSourceGenerationMode.Default)]
    [JsonSerializable(typeof(ReplaySetUp))]
    private sealed partial class SetUpJson : JsonSerializerContext;
}
