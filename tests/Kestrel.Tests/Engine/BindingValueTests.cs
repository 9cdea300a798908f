/*
 * Checks when a bindable property stores a value and tells its listeners, how `BindingValue`
 * converts and compares values of different types, and which events a bindable collection raises.
 * The tests share only the engine fixture, which xunit builds anew with the class for each test;
 * the values, listeners and lists are local. Most tests record what listeners hear in a list and
 * compare the whole list at the end, so a surplus notification fails as surely as a missing one.
 */
using System.Collections.Specialized;
using Kestrel.Engine.Binding;

namespace Kestrel.Tests.Engine;

/// <summary>Observable values and lists of contexts, and how bound values compare and convert.</summary>
[Collection(EngineCollection.Name)]
public sealed class BindingValueTests : IDisposable
{
    /// <summary>
    /// The listener that throws on purpose is the one source of an error here, so its text is
    /// allowed up front.
    /// </summary>
    private readonly EngineFixture _engine = new EngineFixture()
        .AllowLog(LogLevel.Error, "listener broke");

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_property_stores_and_notifies_only_a_different_value()
    {
        var score = new BindableProperty<int>();
        var typed = new List<int>();
        var untyped = 0;
        score.ValueChanged += typed.Add;
        ((IBindableProperty)score).ValueChanged += () => untyped++;

        // Of these four writes two are silent: 0 equals the initial value and the second 5 equals
        // the first. That leaves 5 and 0, heard by the typed and the untyped event alike.
        score.Value = 0;
        score.Value = 5;
        score.Value = 5;
        score.Value = 0;
        Assert.Equal([5, 0], typed);
        Assert.Equal(2, untyped);

        var name = new BindableProperty<string?>();
        var names = new List<string?>();
        name.ValueChanged += names.Add;
        name.Value = null;
        name.Value = "Ann";
        // This is a separate string object with equal text, so comparing by reference would notify
        // "Ann" twice.
        name.Value = new string("Ann".AsSpan());
        name.Value = null;
        Assert.Equal(["Ann", null], names);
    }

    [Fact]
    public void An_untyped_write_converts_or_stores_nothing()
    {
        IBindableProperty score = new BindableProperty<int>(3);
        // The text goes through conversion before it is stored. The two refused writes below
        // return false and must leave the 12 untouched.
        Assert.True(score.TrySetValue("12"));
        Assert.Equal(12, score.Value);
        Assert.False(score.TrySetValue("twelve"));
        Assert.False(score.TrySetValue(null));
        Assert.Equal(12, score.Value);
        Assert.Equal(typeof(int), score.ValueType);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_hear()
    {
        var score = new BindableProperty<int>();
        var heard = new List<int>();
        // The throwing listener is subscribed first on purpose: in the other order the good one
        // would have heard the value before anything failed.
        score.ValueChanged += _ => throw new InvalidOperationException("listener broke");
        score.ValueChanged += heard.Add;
        score.Value = 4;
        Assert.Equal([4], heard);
        Assert.True(_engine.Log.Contains(LogLevel.Error, "listener broke"));
    }

    /// <summary>
    /// Each row holds the input, whether it converts, and the result. A whole double such as 3.0
    /// passes, but the text "12.5" does not, and `long.MaxValue` is refused as out of range, not
    /// cut down to fit.
    /// </summary>
    public static TheoryData<object?, bool, int> IntConversions => new()
    {
        { 7, true, 7 },
        { 7L, true, 7 },
        { (short)-3, true, -3 },
        { "12", true, 12 },
        { "-40", true, -40 },
        { 3.0, true, 3 },
        { "12.5", false, 0 },
        { "abc", false, 0 },
        { "", false, 0 },
        { null, false, 0 },
        { long.MaxValue, false, 0 },
        { new object(), false, 0 },
    };

    [Theory]
    [MemberData(nameof(IntConversions))]
    public void Values_convert_to_int_culture_invariant_or_not_at_all(object? value, bool converts, int expected)
    {
        Assert.Equal(converts, BindingValue.TryConvert(value, out int result));
        // Checked for refused values too: a failed conversion must hand back 0.
        Assert.Equal(expected, result);
    }

    [Fact]
    public void Conversions_cover_texts_enums_absent_values_and_instances()
    {
        // German writes the decimal point as a comma and groups digits with a dot, so a conversion
        // using the current culture would give "2,5" for 2.5 and could not read "2.5" as two and a
        // half.
        var saved = Thread.CurrentThread.CurrentCulture;
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.True(BindingValue.TryConvert(2.5, out string? text));
            Assert.Equal("2.5", text);
            Assert.True(BindingValue.TryConvert("2.5", out float single));
            Assert.Equal(2.5f, single);
        }
        finally
        {
            // The thread goes back to the runner's pool, so a culture left behind would leak into
            // other tests.
            Thread.CurrentThread.CurrentCulture = saved;
        }
        // An enum is reached by member name or by number: 1 is `Remove`. An unknown name is
        // refused.
        Assert.True(BindingValue.TryConvert("Reset", out NotifyCollectionChangedAction named));
        Assert.Equal(NotifyCollectionChangedAction.Reset, named);
        Assert.True(BindingValue.TryConvert(1L, out NotifyCollectionChangedAction numbered));
        Assert.Equal(NotifyCollectionChangedAction.Remove, numbered);
        Assert.False(BindingValue.TryConvert("Shuffle", out NotifyCollectionChangedAction _));
        // Null converts where the target can hold it, as `int?` and `string?` can; for a plain int
        // the table above expects a refusal.
        Assert.True(BindingValue.TryConvert(null, out int? none));
        Assert.Null(none);
        Assert.True(BindingValue.TryConvert("8", out int? some));
        Assert.Equal(8, some);
        Assert.True(BindingValue.TryConvert(null, out string? absent));
        Assert.Null(absent);
        var team = new BindingTestTeam();
        // An instance passes unchanged to a base type, as the same object, while an unrelated
        // context type is refused.
        Assert.True(BindingValue.TryConvert(team, out BindingContext? context));
        Assert.Same(team, context);
        Assert.False(BindingValue.TryConvert(new BindingTestContext(), out BindingTestTeam? _));
    }

    /// <summary>
    /// The order of a pair matters for the conversion: for 5 and "5" the text becomes an int, for
    /// "5" and 5 the number becomes text. A second value that can't convert, such as "five", makes
    /// the pair unequal. Two separate teams differ though their contents match.
    /// </summary>
    public static TheoryData<object?, object?, bool> Equalities => new()
    {
        { null, null, true },
        { 5, null, false },
        { null, 5, false },
        { 5, 5, true },
        { 5, 5L, true },
        { 5L, 5, true },
        { 5, "5", true },
        { "5", 5, true },
        { 5, 6, false },
        { 5, "five", false },
        { "Ann", "Ann", true },
        { "Ann", "ann", false },
        { true, "True", true },
        { new BindingTestTeam(), new BindingTestTeam(), false },
    };

    [Theory]
    [MemberData(nameof(Equalities))]
    public void Value_equality_converts_the_second_to_the_type_of_the_first(object? first, object? second, bool equal)
    {
        Assert.Equal(equal, BindingValue.AreEqual(first, second));
    }

    [Fact]
    public void A_collection_notifies_every_change_once_with_its_items_and_indexes()
    {
        var teams = new BindableCollection<string>();
        var changes = new List<string>();
        // Turns each event into a line of text. The reset line reads the count while the event is
        // running, so "reset to 3" also shows that the new items are already in place when
        // listeners are called.
        teams.CollectionChanged += (sender, e) =>
        {
            Assert.Same(teams, sender);
            changes.Add(e.Action switch
            {
                NotifyCollectionChangedAction.Add => $"add {e.NewItems![0]} at {e.NewStartingIndex}",
                NotifyCollectionChangedAction.Remove => $"remove {e.OldItems![0]} at {e.OldStartingIndex}",
                NotifyCollectionChangedAction.Replace => $"replace {e.OldItems![0]} by {e.NewItems![0]} at {e.NewStartingIndex}",
                _ => $"reset to {teams.Count}",
            });
        };

        teams.Add("a");
        teams.Add("c");
        teams.Insert(1, "b");
        Assert.Equal(["a", "b", "c"], teams);
        Assert.Equal(2, teams.IndexOf("c"));
        Assert.True(teams.Remove("a"));
        // Removing an absent item returns false and must add no line to the changes.
        Assert.False(teams.Remove("z"));
        // With "a" gone the list is b, c, so index 1 is "c".
        teams.RemoveAt(1);
        teams[0] = "B";
        teams.Reset(["x", "y", "z"]);
        // The source is the very list being replaced: emptying it before reading the source would
        // lose the items. It still counts as a reset and is announced.
        teams.Reset(teams);
        Assert.Equal(["x", "y", "z"], teams);
        teams.Clear();
        // The list is already empty, so this second call raises nothing and "reset to 0" appears
        // once.
        teams.Clear();

        Assert.Equal(
            ["add a at 0", "add c at 1", "add b at 1", "remove a at 0", "remove c at 1", "replace b by B at 0",
             "reset to 3", "reset to 3", "reset to 0"],
            changes);
        Assert.Empty(teams);
        Assert.Throws<ArgumentOutOfRangeException>(() => teams.RemoveAt(0));
    }
}
