/*
 * Tests how a PathBinding finds its source through the BindingRoots above it and how it follows
 * later changes. ScreenWithRow and Probe build small object trees; a test then changes the
 * context, map, formatter or binding settings and reads the value again, with no update step
 * between. The map's own ordering and notifications are tested without a binding. The engine
 * fixture is made for each test and disposed after it, and its log is used to check the warnings
 * for paths or formats that cannot be used.
 */
using Kestrel.Engine.Binding;
using Kestrel.Engine.UI;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.Binding;

/// <summary>
/// Paths beyond the plain dotted ones: a list row reaching the screen that owns it, map entries, formatters, and the
/// configuration a layout file sets member by member.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class BindingPathTests : IDisposable
{
    /// <summary>
    /// Warnings about bindings are allowed because several tests provoke them on purpose and then
    /// look for them in the log.
    /// </summary>
    private readonly EngineFixture _engine = new EngineFixture()
        .AllowLog(LogLevel.Warning, "Binding ");

    public void Dispose() => _engine.Dispose();

    /// <summary>A screen with one list row that has its own root showing a team.</summary>
    private static (BindingTestContext Screen, BindingTestTeam Team, GameObject Row) ScreenWithRow()
    {
        // The tree is Window, List, Row, with a root on Window (the screen) and on Row (the team)
        // but none on List. A probe under Row therefore has exactly two roots above it.
        var screen = new BindingTestContext { HomeScore = 7 };
        var window = new GameObject("Window");
        window.AddComponent<BindingRoot>().Context = screen;
        var list = new GameObject("List");
        list.Transform.SetParent(window.Transform);
        var row = new GameObject("Row");
        row.Transform.SetParent(list.Transform);
        var team = new BindingTestTeam();
        team.Name.Value = "Owls";
        row.AddComponent<BindingRoot>().Context = team;
        return (screen, team, row);
    }

    private static BindingProbe Probe(GameObject parent, string path)
    {
        // The path is set last, when the probe already has its parent, so it resolves against the
        // roots above it.
        var probe = new GameObject("Probe").AddComponent<BindingProbe>();
        probe.Transform.SetParent(parent.Transform);
        probe.Binding.Path = path;
        return probe;
    }

    [Fact]
    public void A_row_reads_its_own_context_and_climbs_to_the_screen_that_owns_the_list()
    {
        var (screen, team, row) = ScreenWithRow();
        // A plain name is read from the nearest root's context, each leading ^ climbs one root
        // further, and a dot stands for the context itself. "^^HomeScore" needs a third root,
        // which this tree does not have.
        var own = Probe(row, "Name");
        var owner = Probe(row, "^HomeScore");
        var self = Probe(row, ".");
        var ownerItself = Probe(row, "^.");
        var tooFar = Probe(row, "^^HomeScore");

        Assert.Equal("Owls", own.Binding.Value);
        Assert.Equal(7, owner.Binding.Value);
        Assert.Same(team, self.Binding.Value);
        Assert.Same(screen, ownerItself.Binding.Value);
        screen.HomeScore = 8;
        Assert.Equal(8, owner.Binding.Value);
        Assert.False(tooFar.Binding.IsInitialized);
        Assert.True(_engine.Log.Contains(LogLevel.Warning, "there are not 3 BindingRoots"));

        // The row's context changing does not disturb what it reads of its owner.
        row.GetComponent<BindingRoot>()!.Context = new BindingTestTeam();
        Assert.Equal(8, owner.Binding.Value);
        // The new team has no name, so the row's own binding follows to null while the owner's
        // stays at 8.
        Assert.Null(own.Binding.Value);
    }

    [Fact]
    public void A_rows_toggle_calls_the_owners_method_with_its_state_and_the_rows_own_context()
    {
        var (screen, _, row) = ScreenWithRow();
        var toggle = row.AddComponent<Toggle>();
        var command = row.AddComponent<Kestrel.Menus.ToggleValueChangedCommand>();
        // The method is looked up on the screen, one root up, while the "." argument below is
        // resolved from the row and passes the team.
        command.MethodName = "^Pick";
        command.Arguments = [new PathBinding { Path = "." }];

        // Each write changes the state, so each gives one call, with the toggle's state first and
        // the configured argument after it.
        toggle.IsOn = true;
        toggle.IsOn = false;
        Assert.Equal(["Pick True Owls", "Pick False Owls"], screen.Calls);
        _engine.AssertNoErrors();
    }

    [Fact]
    public void A_map_entry_follows_its_own_key_only_and_a_replaced_map_or_content_resolves_again()
    {
        var screen = new BindingTestContext();
        var window = new GameObject("Window");
        window.AddComponent<BindingRoot>().Context = screen;
        var shoes = Probe(window, "Equipment[Shoes]");
        var changes = new List<object?>();
        shoes.Binding.ValueChanged += changes.Add;
        var map = screen.Equipment.Value!;
        // The map exists but has no Shoes entry yet, so the binding waits uninitialized and
        // reports no change.
        Assert.False(shoes.Binding.IsInitialized);

        // Of these writes only the first 3 and the 4 reach the probe: Hat is another key, and the
        // second 3 equals the stored value. Remove makes the binding uninitialized without
        // reporting a value.
        map[BindingTestSlot.Shoes] = 3;
        map[BindingTestSlot.Hat] = 9;
        map[BindingTestSlot.Shoes] = 3;
        map[BindingTestSlot.Shoes] = 4;
        map.Remove(BindingTestSlot.Shoes);
        Assert.False(shoes.Binding.IsInitialized);
        map.Reset([new(BindingTestSlot.Shoes, 5)]);
        var other = new BindableDictionary<BindingTestSlot, int> { [BindingTestSlot.Shoes] = 6 };
        // Replacing the map moves the subscription, so the 50 written to the old map goes unseen
        // and that map is left with no subscribers.
        screen.Equipment.Value = other;
        map[BindingTestSlot.Shoes] = 50;
        Assert.Equal([3, 4, 5, 6], changes);
        Assert.Equal(0, map.SubscriberCount);

        // Writes go into the entry, converted to the map's value type.
        Assert.True(shoes.Binding.TrySetValue("12"));
        Assert.Equal(12, other[BindingTestSlot.Shoes]);
        // Text that cannot be converted to the map's int gives false.
        Assert.False(shoes.Binding.TrySetValue("twelve"));

        // Gloves is no member of the enum, so the path gets a warning, unlike a valid key that is
        // merely absent.
        var wrongKey = Probe(window, "Equipment[Gloves]");
        Assert.False(wrongKey.Binding.IsInitialized);
        Assert.True(_engine.Log.Contains(LogLevel.Warning, "'Gloves' is not a key of type BindingTestSlot"));
    }

    [Fact]
    public void A_map_keeps_the_order_keys_were_added_and_notifies_each_change_once()
    {
        var map = new BindableDictionary<string, int>();
        var keys = new List<string>();
        var replaced = 0;
        map.KeyChanged += keys.Add;
        map.Replaced += () => replaced++;
        // Notified keys are b, a, c, then b for the removal and b for the new entry. Writing 2
        // over 2 and removing the absent "zz" notify nobody. The removed b loses its place and
        // comes back last.
        map["b"] = 1;
        map["a"] = 2;
        map["c"] = 3;
        map["a"] = 2;
        map.Remove("b");
        map.Remove("zz");
        map["b"] = 4;
        Assert.Equal(3, map.Count);
        Assert.Equal(["a", "c", "b"], map.Keys);
        Assert.Equal(["b", "a", "c", "b", "b"], keys);
        // Clearing the filled map and the Reset each count as a replacement; the second Clear
        // finds nothing to remove and stays silent, which gives 2.
        map.Clear();
        map.Clear();
        map.Reset(new Dictionary<string, int> { ["x"] = 1 });
        Assert.Equal(2, replaced);
        // Add refuses a key that exists and leaves the stored 1 as it was.
        Assert.Throws<ArgumentException>(() => map.Add("x", 2));
        Assert.Equal(1, map["x"]);
    }

    [Fact]
    public void Formatters_and_formats_shape_the_value_a_reader_sees()
    {
        // Values other than int pass through unchanged. The registry is static, so the finally
        // block has to remove the entry or it would outlast this test.
        BindingFormatters.Register("Test.Doubled", v => v is int i ? i * 2 : v);
        try
        {
            var screen = new BindingTestContext { HomeScore = 1234 };
            var window = new GameObject("Window");
            window.AddComponent<BindingRoot>().Context = screen;
            var label = new GameObject("Label");
            label.Transform.SetParent(window.Transform);
            var text = label.AddComponent<Text>();
            var setter = label.AddComponent<TextSetter>();
            setter.Value.Path = "HomeScore";
            setter.Value.Formatter = "Test.Doubled";
            setter.Value.Format = "{0:N0} pts";
            // The formatter runs before the format: 1234 is doubled to 2468 and then written with
            // a group separator and the suffix.
            Assert.Equal("2,468 pts", text.text);
            screen.HomeScore = 5;
            Assert.Equal("10 pts", text.text);

            // Unknown names and broken formats show the value as it is, with one warning per configuration.
            setter.Value.Format = "";
            setter.Value.Formatter = "Test.Missing";
            // Two changes under the same missing formatter must add only one warning between them.
            screen.HomeScore = 6;
            screen.HomeScore = 7;
            Assert.Equal("7", text.text);
            Assert.Equal(1, _engine.Log.Count(LogLevel.Warning));
            Assert.True(_engine.Log.Contains(LogLevel.Warning, "there is no formatter 'Test.Missing'"));
            // The formatter is emptied so that only the broken format is left to cause the second
            // warning.
            setter.Value.Formatter = "";
            setter.Value.Format = "{0:N0";
            screen.HomeScore = 8;
            Assert.Equal("8", text.text);
            Assert.Equal(2, _engine.Log.Count(LogLevel.Warning));
            Assert.True(_engine.Log.Contains(LogLevel.Warning, "the format '{0:N0' is not valid"));
        }
        finally
        {
            BindingFormatters.Unregister("Test.Doubled");
        }
    }

    [Fact]
    public void A_binding_configured_member_by_member_resolves_like_one_bound_in_code()
    {
        var screen = new BindingTestContext { HomeScore = 3 };
        var window = new GameObject("Window");
        // While the window is inactive the members can be set one after another; activating it
        // then resolves the finished configuration.
        window.SetActive(false);
        window.AddComponent<BindingRoot>().Context = screen;
        var probe = Probe(window, "");
        probe.Binding.Kind = PathBindingKind.Constant;
        probe.Binding.Constant = "42";
        probe.Binding.Path = "HomeScore";
        window.SetActive(true);
        // Kind decides which member is used, so the constant wins although a path is set as well.
        Assert.Equal("42", probe.Binding.Value);

        // Changing Kind resolves again at once, with the path that was stored earlier.
        probe.Binding.Kind = PathBindingKind.Context;
        Assert.Equal(3, probe.Binding.Value);
        Assert.True(probe.Binding.IsSet);
        // With no object assigned yet, a reference binding stays uninitialized until Reference is
        // set.
        probe.Binding.Kind = PathBindingKind.Reference;
        Assert.False(probe.Binding.IsInitialized);
        probe.Binding.Reference = window;
        Assert.Same(window, probe.Binding.Value);
        Assert.False(new PathBinding().IsSet);
    }
}
