/*
 * Checks the life of a binding: when it resolves its path, which changes reach the target and when
 * it drops its subscriptions. Most tests build a window with Window, add a setter and a sink with
 * Setter, change the context and then compare the sink's list of written values. That list shows
 * order and repeats, so a write too many fails a test just as a missing one does. Subscriber
 * counts on the root, the context's values and the provider show whether a stopped binding has let
 * go.
 */
using Kestrel.Engine.Binding;

namespace Kestrel.Tests.Engine;

/// <summary>Setters, providers and bindings under a binding root: following, re-resolving, letting go.</summary>
[Collection(EngineCollection.Name)]
public sealed class BindingSetterTests : IDisposable
{
    private readonly EngineFixture _engine = new EngineFixture()
        .AllowLog(LogLevel.Warning, "Binding ")
        .AllowLog(LogLevel.Warning, "(BindingIntSetter): the bound value")
        .AllowLog(LogLevel.Error, "already belongs to")
        .AllowLog(LogLevel.Warning, "is not a binding context with a parameterless constructor")
        .AllowLog(LogLevel.Error, "no data for the screen");

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The root is already active when its context is assigned, and null gives a window without a
    /// context.
    /// </summary>
    private static BindingRoot Window(BindingContext? context)
    {
        var root = new GameObject("Window").AddComponent<BindingRoot>();
        root.Context = context;
        return root;
    }

    /// <summary>A setter two objects below the window, writing into a sink beside it.</summary>
    private static (BindingIntSetter Setter, BindingSink Sink) Setter(BindingRoot root, string path)
    {
        // Order matters here. The objects are parented before the setter is added, so a root can
        // be found by walking up, and the sink is in place before the setter has a value to write.
        // The path comes last, on a setter that is already enabled, so BindContext resolves at
        // once and the first value is in the sink when this method returns.
        var panel = new GameObject("Panel");
        panel.Transform.SetParent(root.Transform);
        var label = new GameObject("Score");
        label.Transform.SetParent(panel.Transform);
        var sink = label.AddComponent<BindingSink>();
        var setter = label.AddComponent<BindingIntSetter>();
        setter.Value.BindContext(path);
        return (setter, sink);
    }

    [Fact]
    public void A_setter_writes_the_context_value_on_enable_and_every_change_after()
    {
        var context = new BindingTestContext { HomeScore = 3 };
        var root = Window(context);
        var (setter, sink) = Setter(root, "HomeScore");
        Assert.Equal([3], sink.Values);
        Assert.True(setter.Value.IsInitialized);

        context.HomeScore = 9;
        // Setting 9 a second time adds nothing to the sink, since an equal value is not a change.
        context.HomeScore = 9;
        context.HomeScore = 0;
        Assert.Equal([3, 9, 0], sink.Values);
        Assert.Equal(0, _engine.Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void A_nested_path_follows_its_leaf_and_resolves_again_when_a_value_on_the_way_changes()
    {
        var context = new BindingTestContext();
        var first = context.Home.Value!;
        first.Score.Value = 4;
        var (setter, sink) = Setter(Window(context), "Home.Score");
        first.Score.Value = 5;

        var second = new BindingTestTeam();
        second.Score.Value = 20;
        // Swapping the team moves the subscription: 20 is written at once from the new leaf, and
        // the 6 set on the old team goes nowhere.
        context.Home.Value = second;
        first.Score.Value = 6;
        Assert.Equal(0, first.Score.SubscriberCount);
        second.Score.Value = 21;

        // Null on the way leaves the binding without a value and writes nothing. It also forgets
        // the 21 it held, so the third team's equal 21 is written again and the list ends in 21,
        // 21.
        context.Home.Value = null;
        Assert.False(setter.Value.IsInitialized);
        var third = new BindingTestTeam();
        third.Score.Value = 21;
        context.Home.Value = third;

        Assert.Equal([4, 5, 20, 21, 21], sink.Values);
        Assert.Equal(0, _engine.Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void A_swap_of_the_roots_context_rebinds_and_disposes_the_context_it_replaced()
    {
        var before = new BindingTestContext { HomeScore = 1 };
        var root = Window(before);
        var (_, sink) = Setter(root, "HomeScore");
        var after = new BindingTestContext { HomeScore = 2 };
        // Assigning the new context writes its 2 at once. The 50 set on the replaced context is
        // missing from the sink because the setter no longer listens there.
        root.Context = after;
        before.HomeScore = 50;
        after.HomeScore = 3;

        Assert.Equal([1, 2, 3], sink.Values);
        Assert.True(before.IsDisposed);
        Assert.False(after.IsDisposed);
        Assert.Equal(0, before.HomeScoreProperty.SubscriberCount);
        Assert.Equal(1, after.HomeScoreProperty.SubscriberCount);
    }

    /// <summary>
    /// These texts select the cases of the switch below; the last one has no case of its own and
    /// runs the default branch, so a new entry needs its own case.
    /// </summary>
    public static TheoryData<string> WaysToStop => new() { "disable the setter", "hide its object", "destroy its object", "destroy the setter" };

    [Theory]
    [MemberData(nameof(WaysToStop))]
    public void A_stopped_setter_leaves_no_listener_behind(string how)
    {
        var context = new BindingTestContext { HomeScore = 1 };
        var root = Window(context);
        // This setter follows the score inside Home, which starts at 0, and not HomeScore, which
        // is 1; hence the single 0 expected in its sink.
        var (setter, sink) = Setter(root, "Home.Score");
        // A second setter stays alive so that the root's count must drop from 2 to exactly 1,
        // which shows that stopping one setter leaves the other subscribed.
        var (other, _) = Setter(root, "HomeScore");
        Assert.Equal(2, root.SubscriberCount);

        switch (how)
        {
            case "disable the setter":
                setter.Enabled = false;
                break;
            case "hide its object":
                setter.GameObject.SetActive(false);
                break;
            case "destroy its object":
                GameObject.DestroyImmediate(setter.GameObject);
                break;
            default:
                // Destroy takes effect later than DestroyImmediate, so the engine has to tick
                // before the setter is gone.
                GameObject.Destroy(setter);
                _engine.Tick();
                break;
        }
        // Changes both the leaf and the value on the way to it, so a listener left on either would
        // add to the sink.
        context.Home.Value!.Score.Value = 8;
        context.Home.Value = new BindingTestTeam();

        Assert.Equal([0], sink.Values);
        Assert.False(setter.Value.IsInitialized);
        Assert.Equal(0, context.Home.SubscriberCount);
        Assert.Equal(1, root.SubscriberCount);
        GameObject.DestroyImmediate(other.GameObject);
        Assert.Equal(0, root.SubscriberCount);
        Assert.Equal(0, context.HomeScoreProperty.SubscriberCount);
        _engine.AssertNoErrors();
    }

    [Fact]
    public void A_setter_enabled_again_writes_the_current_value_once()
    {
        var context = new BindingTestContext { HomeScore = 1 };
        var (setter, sink) = Setter(Window(context), "HomeScore");
        setter.Enabled = false;
        context.HomeScore = 2;
        // Enabling resolves again and writes the current 2, which was set while the setter was
        // off; the 3 then arrives as a normal change.
        setter.Enabled = true;
        context.HomeScore = 3;
        Assert.Equal([1, 2, 3], sink.Values);
    }

    [Fact]
    public void A_root_that_creates_its_context_makes_a_new_one_on_every_enable_and_disposes_it_on_disable()
    {
        var window = new GameObject("Window");
        // The window is hidden before the root is added, so that the root's first enable comes
        // after CreateOwnContext and ContextType are set.
        window.SetActive(false);
        var root = window.AddComponent<BindingRoot>();
        root.CreateOwnContext = true;
        root.ContextType = typeof(BindingTestContext);
        var (setter, sink) = Setter(root, "HomeScore");
        Assert.Null(root.Context);

        window.SetActive(true);
        var first = Assert.IsType<BindingTestContext>(root.Context);
        Assert.Equal([0], sink.Values);
        first.HomeScore = 4;

        window.SetActive(false);
        Assert.Null(root.Context);
        Assert.True(first.IsDisposed);
        Assert.Equal(0, first.HomeScoreProperty.SubscriberCount);
        Assert.False(setter.Value.IsInitialized);

        window.SetActive(true);
        var second = Assert.IsType<BindingTestContext>(root.Context);
        Assert.NotSame(first, second);
        Assert.False(second.IsDisposed);
        // The last 0 comes from the second context, which starts afresh and does not carry over
        // the 4.
        Assert.Equal([0, 4, 0], sink.Values);

        // Disabling the component alone has the same effect as hiding its object: the context is
        // disposed and cleared.
        root.Enabled = false;
        Assert.True(second.IsDisposed);
        Assert.Null(root.Context);
        _engine.AssertNoErrors();
    }

    [Fact]
    public void A_root_given_no_usable_context_type_logs_and_stays_empty()
    {
        // Four types give three warnings, for a missing type, a class that is no context and an
        // array of contexts. The failing context shows up as an error carrying its own message
        // instead.
        foreach (var type in new[] { null, typeof(string), typeof(BindingContext[]), typeof(BindingFailingContext) })
        {
            var window = new GameObject("Window");
            window.SetActive(false);
            var root = window.AddComponent<BindingRoot>();
            root.CreateOwnContext = true;
            root.ContextType = type;
            window.SetActive(true);
            Assert.Null(root.Context);
        }
        Assert.Equal(3, _engine.Log.Count(LogLevel.Warning));
        Assert.True(_engine.Log.Contains(LogLevel.Error, "no data for the screen"));
    }

    /// <summary>
    /// The reason names the type at which the walk stopped. In the last case WindowId and Length
    /// resolve, so the complaint is about Int32; two dots in a row make an empty member name, which
    /// is looked up and reported like any other.
    /// </summary>
    [Theory]
    [InlineData("Missing", "BindingTestContext has no public member 'Missing'")]
    [InlineData("Home.Nope", "BindingTestTeam has no public member 'Nope'")]
    [InlineData("Home..Score", "BindingTestTeam has no public member ''")]
    [InlineData("WindowId.Length.Nope", "Int32 has no public member 'Nope'")]
    public void A_path_that_does_not_resolve_logs_one_warning_and_stays_without_a_value(string path, string reason)
    {
        var context = new BindingTestContext();
        var root = Window(context);
        var (setter, sink) = Setter(root, path);
        // A new team, a new context and a tick are all chances to resolve again, yet the count
        // must stay at one warning.
        context.Home.Value = new BindingTestTeam();
        root.Context = new BindingTestContext();
        _engine.Tick();

        Assert.False(setter.Value.IsInitialized);
        Assert.Null(setter.Value.Value);
        Assert.Empty(sink.Values);
        Assert.Equal(1, _engine.Log.Count(LogLevel.Warning));
        Assert.True(_engine.Log.Contains(LogLevel.Warning, reason));
        _engine.AssertNoErrors();
    }

    [Fact]
    public void A_binding_without_a_root_above_logs_once_and_one_without_a_path_says_nothing()
    {
        var label = new GameObject("Loose");
        var sink = label.AddComponent<BindingSink>();
        var setter = label.AddComponent<BindingIntSetter>();
        Assert.Equal(0, _engine.Log.Count(LogLevel.Warning));
        // The setter was silent until now for want of a path. Binding one gives the warning, and
        // switching the setter off and on does not repeat it.
        setter.Value.BindContext("HomeScore");
        setter.Enabled = false;
        setter.Enabled = true;
        Assert.False(setter.Value.IsInitialized);
        Assert.Empty(sink.Values);
        Assert.Equal(1, _engine.Log.Count(LogLevel.Warning));
        Assert.True(_engine.Log.Contains(LogLevel.Warning, "no BindingRoot at or above"));
    }

    [Fact]
    public void Bound_values_are_converted_for_the_target_and_one_that_does_not_convert_is_ignored()
    {
        var context = new BindingTestContext();
        // The long 7, the text "12" and the short 5 convert to Int32 and are written. "abc" and
        // null do not: each leaves the sink as it was and costs one warning.
        context.Anything.Value = 7L;
        var (_, sink) = Setter(Window(context), "Anything");
        context.Anything.Value = "12";
        context.Anything.Value = "abc";
        context.Anything.Value = null;
        context.Anything.Value = (short)5;

        Assert.Equal([7, 12, 5], sink.Values);
        Assert.Equal(2, _engine.Log.Count(LogLevel.Warning));
        Assert.True(_engine.Log.Contains(LogLevel.Warning, "the bound value 'abc' (String) does not convert to Int32"));
    }

    [Fact]
    public void A_change_of_the_values_type_reaches_the_target_even_when_it_converts_to_the_held_one()
    {
        var context = new BindingTestContext();
        context.Anything.Value = 5;
        var (setter, sink) = Setter(Window(context), "Anything");
        context.Anything.Value = 5.4;
        // The binding holds the raw 5.4, and changes are judged on that raw value. It differs from
        // 5, so the target is written again although it receives 5 both times.
        Assert.Equal(5.4, setter.Value.Value);
        Assert.Equal([5, 5], sink.Values);
    }

    [Fact]
    public void Plain_members_on_the_way_are_read_when_the_path_resolves()
    {
        var (setter, sink) = Setter(Window(new BindingTestContext()), "WindowId.Length");
        Assert.Equal("TestCanvas".Length, setter.Value.Value);
        Assert.Equal(["TestCanvas".Length], sink.Values);
    }

    [Fact]
    public void A_setter_reads_a_provider_that_publishes_whenever_its_own_binding_changes()
    {
        var context = new BindingTestContext();
        context.Home.Value!.Name.Value = "Ann";
        var root = Window(context);
        var provider = root.GameObject.AddComponent<BindingTextLength>();
        provider.Data.BindContext("Home.Name");
        var (setter, sink) = Setter(root, "");
        // Replaces the path given above, so the setter now listens to the provider and not to the
        // context.
        setter.Value.BindProvider(provider);

        context.Home.Value!.Name.Value = "Bea";
        context.Home.Value!.Name.Value = "Clementine";
        context.Home.Value = new BindingTestTeam();

        // "Ann" and "Bea" both have length 3, so the second name causes no write; "Clementine"
        // gives 10 and the new team's name 0.
        Assert.Equal([3, 10, 0], sink.Values);
        provider.Enabled = false;
        setter.Enabled = false;
        Assert.Equal(0, provider.SubscriberCount);
        Assert.Equal(0, context.Home.SubscriberCount);
    }

    [Fact]
    public void Constant_and_reference_bindings_hold_their_value_while_tracked()
    {
        var (setter, sink) = Setter(Window(null), "");
        // The text is converted to 42 for the target, and the window's null context does not
        // matter to a constant.
        setter.Value.BindConstant("42");
        Assert.Equal([42], sink.Values);

        var probe = new GameObject("Probe").AddComponent<BindingProbe>();
        probe.Binding.BindReference(sink);
        Assert.Same(sink, probe.Binding.Value);
        Assert.Equal(PathBindingKind.Reference, probe.Binding.Kind);
        // Disabling ends tracking, and the binding then gives up even a fixed reference.
        probe.Enabled = false;
        Assert.False(probe.Binding.IsInitialized);
        Assert.Null(probe.Binding.Value);
    }

    [Fact]
    public void A_binding_writes_back_into_the_context_value_it_resolved()
    {
        var context = new BindingTestContext();
        var root = Window(context);
        var probe = new GameObject("Probe").AddComponent<BindingProbe>();
        probe.Transform.SetParent(root.Transform);
        probe.Binding.BindContext("Home.Score");

        // The text is converted to the type of the score before it is stored, and the binding
        // reads the new value back.
        Assert.True(probe.Binding.TrySetValue("15"));
        Assert.Equal(15, context.Home.Value!.Score.Value);
        Assert.Equal(15, probe.Binding.Value);
        Assert.False(probe.Binding.TrySetValue("fifteen"));
        Assert.Equal(15, context.Home.Value.Score.Value);

        probe.Binding.BindContext("WindowId");
        Assert.Equal("TestCanvas", probe.Binding.Value);
        Assert.False(probe.Binding.TrySetValue("Other"));
        probe.Binding.BindConstant(1);
        Assert.False(probe.Binding.TrySetValue(2));
        // One warning for each refused write: text that is no number, the plain member WindowId,
        // and a constant.
        Assert.Equal(3, _engine.Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void A_binding_belongs_to_one_operator()
    {
        var first = new GameObject("A").AddComponent<BindingProbe>();
        var second = new GameObject("B").AddComponent<BindingProbe>();
        // The first probe already owns its binding, so this attempt is logged and changes nothing.
        // Ownership passes on only after the owner has unregistered the binding.
        second.RegisterBinding(first.Binding);
        Assert.Same(first, first.Binding.Owner);
        Assert.True(_engine.Log.Contains(LogLevel.Error, "already belongs to"));
        first.UnregisterBinding(first.Binding);
        Assert.Null(first.Binding.Owner);
        second.RegisterBinding(first.Binding);
        Assert.Same(second, first.Binding.Owner);
    }
}
