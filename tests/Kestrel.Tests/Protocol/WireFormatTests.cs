/*
 * Pins the bytes MessageCodec writes and reads, so that a change which still round-trips but
 * alters the wire form is caught. Most tests encode an object and compare it with spaced hex text,
 * or decode such text and inspect the fields. The later theories feed in bodies that must be
 * refused and expect InvalidDataException for each. The last test repeats decoding through
 * streams, where the starting position matters as well as the bytes.
 */
using Kestrel.Net;
using Protocol;
using Protocol.MatchServer;

namespace Kestrel.Tests.Protocol;

/// <summary>
/// Bodies checked byte for byte against encodings worked out by hand from the field tags
/// (key byte = tag &lt;&lt; 3 | wire type; time values are zigzag varints).
/// </summary>
public sealed class WireFormatTests
{
    /// <summary>
    /// The spaces only group the bytes for the reader; they go before parsing, because
    /// Convert.FromHexString does not accept them.
    /// </summary>
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>
    /// Compares text rather than arrays, so a failure prints both hex strings. Expected text must
    /// use capital letters, as Convert.ToHexString produces them.
    /// </summary>
    private static void AssertBytes(string expectedHex, byte[] actual) =>
        Assert.Equal(expectedHex.Replace(" ", ""), Convert.ToHexString(actual));

    [Fact]
    public void Guest_login_sends_the_empty_user_name_and_leaves_out_english()
    {
        var request = new LoginRequest { DeviceToken = "ab", AccountType = AccountType.Guest };
        // 12 00: tag 2, length 0; 22 02 61 62: tag 4 "ab"; 28 01: tag 5 Guest.
        AssertBytes("12 00 22 02 61 62 28 01", MessageCodec.Encode(request));
    }

    [Fact]
    public void Optional_fields_are_written_exactly_when_present()
    {
        AssertBytes("", MessageCodec.Encode(new CollectAttachmentsRequest()));
        // A zero that was set is written as 08 00, while the unset field above writes nothing; the
        // receiver can thus tell "zero" from "not sent".
        AssertBytes("08 00", MessageCodec.Encode(new CollectAttachmentsRequest { MailId = 0 }));
        AssertBytes("08 07 38 00", MessageCodec.Encode(new UserProfileMessage { UserId = 7, Coin = 0 }));

        var push = MessageCodec.Decode<UserProfileMessage>(Hex("08 07 38 00"));
        Assert.Equal(0, push.Coin);
        Assert.Null(push.Diamond);
        Assert.Null(push.Nickname);
        Assert.Null(MessageCodec.Decode<UserProfileMessage>(Hex("08 07")).Coin);
    }

    [Theory]
    [InlineData(3 * 24 * 60, "1A 02 08 06")]           // 3 days: value 3, no scale
    [InlineData(36 * 60, "1A 04 08 48 10 01")]         // 36 hours: value 36, scale 1
    [InlineData(90, "1A 05 08 B4 01 10 02")]           // 90 minutes: value 90, scale 2
    public void Time_spans_pick_the_largest_exact_unit(int minutes, string expectedHex)
    {
        // The value is zigzag-encoded, which doubles a positive number: 3 days become 06, 36 hours
        // become 72 = 48 hex, and 90 minutes become 180 = B4 01. The leading 1A is tag 3,
        // length-delimited, and scale 0 is left out.
        var mail = new InboxMessage { SendTime = TimeSpan.FromMinutes(minutes) };
        AssertBytes(expectedHex, MessageCodec.Encode(mail));
        Assert.Equal(mail.SendTime, MessageCodec.Decode<InboxMessage>(Hex(expectedHex)).SendTime);
    }

    [Fact]
    public void Optional_time_span_covers_milliseconds_and_the_largest_span()
    {
        // 1500 milliseconds double to 3000, written as the varint B8 17, with scale 4. Seconds
        // would not be exact here, so the smaller unit is chosen.
        AssertBytes("22 05 08 B8 17 10 04", MessageCodec.Encode(new EquipmentInventoryMessage { RemainTime = TimeSpan.FromMilliseconds(1500) }));
        // The extremes use scale 15 (0F) with a marker instead of an amount: 1, zigzag 02, stands
        // for MaxValue, and -1, zigzag 01, for MinValue as decoded below.
        AssertBytes("22 04 08 02 10 0F", MessageCodec.Encode(new EquipmentInventoryMessage { RemainTime = TimeSpan.MaxValue }));
        // A zero span is an entry of length 0, and so stays distinct from the absent field, which
        // decodes to null.
        AssertBytes("22 00", MessageCodec.Encode(new EquipmentInventoryMessage { RemainTime = TimeSpan.Zero }));
        Assert.Null(MessageCodec.Decode<EquipmentInventoryMessage>(ReadOnlyMemory<byte>.Empty).RemainTime);
        Assert.Equal(TimeSpan.MinValue, MessageCodec.Decode<EquipmentInventoryMessage>(Hex("22 04 08 01 10 0F")).RemainTime);
    }

    [Fact]
    public void Dates_travel_as_the_span_from_1970_and_read_their_kind()
    {
        var score = new UserLadderScoreMessage { SeasonEndTime = new DateTime(1970, 1, 3, 0, 0, 0, DateTimeKind.Utc) };
        // Two days after the start of 1970 give zigzag 04 in tag 6. The date's Utc kind adds no
        // bytes when encoding, though 18 01 is understood when decoding.
        AssertBytes("32 02 08 04", MessageCodec.Encode(score));

        var universal = MessageCodec.Decode<UserLadderScoreMessage>(Hex("32 04 08 04 18 01")).SeasonEndTime;
        // DateTime equality ignores the kind, so the kind needs the separate check that follows.
        Assert.Equal(new DateTime(1970, 1, 3), universal);
        Assert.Equal(DateTimeKind.Utc, universal.Kind);
        Assert.Equal(DateTimeKind.Unspecified, MessageCodec.Decode<UserLadderScoreMessage>(Hex("32 02 08 04")).SeasonEndTime.Kind);
    }

    [Fact]
    public void Lock_step_frame_repeats_tag_2_inside_one_actions_entry()
    {
        var step = new MatchLockStep
        {
            frame = 5,
            joysticks = new() { [1] = new MatchJoystick { Behavior = 1, AxisX = 65536 } },
            actions = new() { [2] = [new MatchAction { type = MatchAction.Type.KeyB }, new MatchAction { state = MatchAction.State.Up }] },
            leaveIds = [3, 4],
        };
        // The lengths count what follows them: the joystick entry is 0A = 10 bytes, 2 for the key,
        // 2 for the inner header and 6 for the joystick. The actions entry is also 10: 2 for the
        // key and 4 for each action. Default values such as KeyA and Down take no bytes.
        const string expected =
            "08 05" +                                      // frame 5
            "12 0A 08 01 12 06 08 01 18 80 80 04" +        // joysticks: key 1 -> {Behavior 1, AxisX 65536}
            "1A 0A 08 02 12 02 08 01 12 02 10 01" +        // actions: key 2 -> [KeyB Down, KeyA Up]
            "20 03 20 04";                                 // leaveIds, one key per element
        AssertBytes(expected, MessageCodec.Encode(step));

        var decoded = MessageCodec.Decode<MatchLockStep>(Hex(expected));
        Assert.Equal([MatchAction.Type.KeyB, MatchAction.Type.KeyA], decoded.actions![2].Select(a => a.type));
        Assert.Equal([MatchAction.State.Down, MatchAction.State.Up], decoded.actions[2].Select(a => a.state));
        Assert.Equal(65536, decoded.joysticks![1].AxisX);
        Assert.Equal([3, 4], decoded.leaveIds!);
    }

    [Fact]
    public void Lock_step_frame_with_only_a_frame_number_has_no_collections()
    {
        var step = MessageCodec.Decode<MatchLockStep>(Hex("08 2A"));
        Assert.Equal(42, step.frame);
        Assert.Null(step.joysticks);
        Assert.Null(step.actions);
        Assert.Null(step.leaveIds);
    }

    [Fact]
    public void Numbers_keep_their_wire_forms()
    {
        // Joystick dragged right: Behavior 1, AxisX 65536; Direction and AxisY left out.
        AssertBytes("08 01 18 80 80 04", MessageCodec.Encode(new MatchJoystick { Behavior = 1, AxisX = 65536 }));
        // A negative int32 is the ten-byte varint.
        AssertBytes("08 FF FF FF FF FF FF FF FF FF 01", MessageCodec.Encode(new LadderLeaderboardResponse { MyRank = -1 }));
        // float as fixed32 little-endian: 1.5f = 0x3FC00000.
        AssertBytes("25 00 00 C0 3F", MessageCodec.Encode(new LadderDataMessage { AvgScore = 1.5f }));
        // Enum-keyed map: Jump (2) -> {Value 200}.
        AssertBytes("1A 07 08 02 12 03 08 C8 01", MessageCodec.Encode(new PlayerProfileMessage
        {
            Abilities = new() { [PlayerAbilityType.Jump] = new PlayerProfileAbilityMessage { Value = 200 } },
        }));
        // Plain public fields of the environment report.
        AssertBytes("08 3C 10 2D", MessageCodec.Encode(new MatchEnvironment { fps = 60, ping = 45 }));
    }

    [Fact]
    public void Profile_load_without_players_still_has_the_owned_players_list()
    {
        // An empty body leaves the other collections null but PlayerProfiles empty, so a reader
        // may enumerate that one list without a null check.
        var profile = MessageCodec.Decode<LoadProfileResponse>(ReadOnlyMemory<byte>.Empty);
        Assert.NotNull(profile.PlayerProfiles);
        Assert.Empty(profile.PlayerProfiles);
        Assert.Null(profile.PlayerTemplates);
        Assert.Null(profile.Equipments);
        Assert.Null(profile.PlayerLevelUpgradeConfig);
    }

    /// <summary>
    /// F8 01 is 31 * 8 + 0 and F2 01 is 30 * 8 + 2. The decoder must use the wire type to step over
    /// each value, or it would lose its place before 08 09.
    /// </summary>
    [Fact]
    public void Unknown_fields_are_skipped()
    {
        // Tag 31 varint and tag 30 length-delimited before the frame number.
        var step = MessageCodec.Decode<MatchLockStep>(Hex("F8 01 07 F2 01 02 AA BB 08 09"));
        Assert.Equal(9, step.frame);
    }

    [Theory]
    [InlineData("RewardMessage 255", "08 FF 01", true)]
    [InlineData("RewardMessage 6", "08 06", false)]
    [InlineData("optional item kind 0", "10 00", true)]
    [InlineData("optional item kind 1", "10 01", false)]
    public void Reward_enumerations_are_strict(string _, string hex, bool decodes)
    {
        // Decoding without an exception is the whole check for the accepted rows; the resulting
        // value is not inspected.
        if (decodes)
            MessageCodec.Decode<RewardMessage>(Hex(hex));
        else
            Assert.Throws<InvalidDataException>(() => MessageCodec.Decode<RewardMessage>(Hex(hex)));
    }

    /// <summary>
    /// Each row carries its own decode call, since the message type differs from row to row.
    /// Examples: 08 AC 02 is 300, too large for a byte; 12 05 61 announces five bytes but holds
    /// one; 08 04 with scale 0F means 2, which is neither extreme; 15 gives tag 2 the fixed 32-bit
    /// wire type where a string belongs.
    /// </summary>
    public static TheoryData<string, Func<byte[], object>, string> BrokenBodies() => new()
    {
        { "undefined enum in a nested list", b => MessageCodec.Decode<LoadProfileResponse>(b), "12 02 18 09" },
        { "undefined enum map key", b => MessageCodec.Decode<PlayerProfileMessage>(b), "1A 02 08 63" },
        { "undefined action state in a lock-step list", b => MessageCodec.Decode<MatchLockStep>(b), "1A 06 08 00 12 02 10 05" },
        { "ExchangeProductType has no 1", b => MessageCodec.Decode<ExchangeProductMessage>(b), "10 01" },
        { "unknown time scale", b => MessageCodec.Decode<InboxMessage>(b), "1A 04 08 02 10 07" },
        { "min/max value other than 1 and -1", b => MessageCodec.Decode<InboxMessage>(b), "1A 04 08 04 10 0F" },
        { "truncated varint", b => MessageCodec.Decode<MatchLockStep>(b), "08" },
        { "length past the end", b => MessageCodec.Decode<LoginRequest>(b), "12 05 61" },
        { "uint8 out of range", b => MessageCodec.Decode<MatchJoystick>(b), "08 AC 02" },
        { "wire type that does not fit", b => MessageCodec.Decode<LoginRequest>(b), "15 00 00 00 00" },
    };

    [Theory]
    [MemberData(nameof(BrokenBodies))]
    public void Broken_bodies_fail_to_decode(string _, Func<byte[], object> decode, string hex)
    {
        Assert.Throws<InvalidDataException>(() => decode(Hex(hex)));
    }

    [Fact]
    public void Body_of_a_stream_decodes_from_its_position()
    {
        var bytes = Hex("FF FF 08 05");
        // The stream covers only the last two bytes of the array. Reading the underlying buffer
        // from its start would meet FF FF instead of the frame number.
        var stream = new MemoryStream(bytes, 2, 2, writable: false, publiclyVisible: true);
        Assert.Equal(5, MessageCodec.Decode<MatchLockStep>(stream).frame);
        // A BufferedStream is no MemoryStream, so its content has to be obtained by reading; the
        // last line checks that refusal raises the same exception by this way.
        Assert.Equal(5, MessageCodec.Decode<MatchLockStep>(new BufferedStream(new MemoryStream(Hex("08 05")))).frame);
        Assert.Throws<InvalidDataException>(() => MessageCodec.Decode<RewardMessage>(new BufferedStream(new MemoryStream(Hex("08 06")))));
    }
}
