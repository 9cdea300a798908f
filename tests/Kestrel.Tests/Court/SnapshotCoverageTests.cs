using System.Reflection;
using Kestrel.Court;
using Kestrel.Matches.Simulation;
using Kestrel.PlayerStates;

namespace Kestrel.Tests.Court;

/// <summary>
/// Every field the state writer counts as simulation state, on every body, entity, team and player state, is in
/// the one rollback copy, or is a buffer its owner copies, or changes on confirmed steps only. A field that is in
/// none of them would be a silent desync: the prediction's value would survive the restore.
/// </summary>
public sealed class SnapshotCoverageTests
{
    private static readonly Assembly Game = typeof(Ball).Assembly;

    /// <summary>Records set up with the match that a step only reads: their reference in the snapshot is enough.</summary>
    private static readonly string[] SetUpRecords = ["Player.Ability"];

    /// <summary>
    /// The state's fields that the snapshot leaves as they are, as "Class.field". A readonly field that holds a
    /// string, a value or wiring cannot change; one that holds a buffer must be copied by its owner. A field that
    /// holds a record the state writes by value (the input, a tween) is copied as a reference, which the live
    /// object and the snapshot share: its owner must copy the record's contents.
    /// </summary>
    private static List<string> Uncovered(Type type)
    {
        var copied = new HashSet<FieldInfo>(FieldSnapshot.CopiedFields(type));
        return StateWriter.Fields(type, presentation: true)
            .Where(f => !f.IsDefined(typeof(SnapshotContentsAttribute)) && !f.IsDefined(typeof(ConfirmedOnlyAttribute))
                && (copied.Contains(f) ? IsSharedRecord(f.FieldType)
                    : !(f.IsInitOnly && (f.FieldType.IsValueType || f.FieldType == typeof(string) || StateWriter.IsWiring(f.FieldType)))))
            .Select(f => f.DeclaringType!.Name + "." + f.Name)
            .Except(SetUpRecords)
            .ToList();
    }

    private static bool IsSharedRecord(Type t)
        => t.IsClass && t.Assembly == Game && !StateWriter.IsWiring(t) && t != typeof(Team) && t != typeof(string);

    private static IEnumerable<Type> Participants()
        => Game.GetTypes().Where(t => !t.IsAbstract
            && (t == typeof(Ball) || t == typeof(Player) || t == typeof(Team) || t.IsSubclassOf(typeof(Physics)) || t.IsSubclassOf(typeof(PSBase))));

    [Fact]
    public void Every_state_field_of_the_court_is_in_the_snapshot()
    {
        List<Type> types = Participants().ToList();
        Assert.Contains(typeof(BallPhysics), types);
        Assert.Contains(typeof(PSDribble), types);
        List<string> missing = types.SelectMany(Uncovered).Distinct().Order(StringComparer.Ordinal).ToList();
        Assert.True(missing.Count == 0, "state outside the snapshot:\n" + string.Join("\n", missing));
    }

    // A body that keeps a tally in a buffer of its own and copies nothing of it: the buffer is state the snapshot
    // cannot reach.
    private sealed class TallyBody : PlayerPhysics
    {
        private readonly int[] _tally = new int[2];

        public int Counter;

        public void Count() => _tally[0]++;
    }

    // A player state that keeps its own input record by reference: the snapshot would share it with the live state.
    private sealed class EchoState : PSIdle
    {
        public InputHandler Echo = new();
    }

    [Fact]
    public void A_buffer_the_snapshot_does_not_copy_fails_the_check_and_a_plain_field_is_copied_without_code()
    {
        Assert.Equal(["TallyBody._tally"], Uncovered(typeof(TallyBody)));
        Assert.Equal(["EchoState.Echo"], Uncovered(typeof(EchoState)));

        var live = new TallyBody { Counter = 3 };
        var storage = FieldSnapshot.NewStorage(live);
        FieldSnapshot.Copy(live, storage);
        live.Counter = 9;
        live.SetPos(new FixedVector3(10, 0, 20));
        FieldSnapshot.Copy(storage, live);
        Assert.Equal(3, live.Counter);
        Assert.Equal(FixedVector3.zero, live.GetPosition());
    }
}
