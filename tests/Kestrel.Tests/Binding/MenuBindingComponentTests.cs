/*
 * Puts one window with a binding root on a canvas and lets each test add widgets and binding
 * components to it. Some tests change the context and check the widget, others act on the widget
 * and check the context. Bound values travel at the assignment itself, so many checks follow
 * without a frame, while pointer, key and text input wait in queues until Tick runs one. The order
 * of setup matters, because components respond when they are enabled or when a value changes. The
 * tests share the helpers Widget, Click and Pair, and their fixed positions keep clicks on the
 * intended widget.
 */
using System.Numerics;
using Kestrel.Engine.Binding;
using Kestrel.Engine.UI;
using Kestrel.Menus;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.Binding;

/// <summary>
/// The menus' own binding components on the toolkit's widgets, driven through the engine's frames and its pointer,
/// key and text queues: selectors, the toggle group's write-back, the toggle panel, widget commands, the key button,
/// the grid that fits its cells, the checks and the two-way setters.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class MenuBindingComponentTests : IDisposable
{
    /// <summary>
    /// Several tests feed values that do not fit their target, such as text for a number, and the
    /// components answer with these warnings.
    /// </summary>
    private readonly EngineFixture _engine = new EngineFixture()
        .AllowLog(LogLevel.Warning, "): the bound value")
        .AllowLog(LogLevel.Warning, "are not both decimal integers")
        .AllowLog(LogLevel.Warning, "false")
        .AllowLog(LogLevel.Warning, "true")
        .AllowLog(LogLevel.Warning, "does not convert to");
    private readonly BindingTestContext _context = new();
    private readonly BindingRoot _window;

    public MenuBindingComponentTests()
    {
        // Screen and reference resolution are the same, so a widget's position in the window can
        // be used directly as a pointer position.
        Screen.SetSize(1280, 720);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        var window = new GameObject("Window");
        window.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        // Anchored from corner to corner, the window covers the whole canvas, and a widget at (x,
        // 0) in it is at (x, 0) on the screen.
        window.AddComponent<RectTransform>().Stretch(Vector2.Zero, Vector2.One);
        _window = window.AddComponent<BindingRoot>();
        _window.Context = _context;
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>A widget object at (x, 0) of 50 x 50 in the window, with an image to hit.</summary>
    private GameObject Widget(string name, float x = 0, Transform? parent = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent ?? _window.Transform, worldPositionStays: false);
        // Anchor and pivot are both zero, so the position is the widget's corner and its centre is
        // 25 further on each axis.
        go.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(x, 0), new Vector2(50, 50), Vector2.Zero);
        go.AddComponent<Image>();
        return go;
    }

    /// <summary>
    /// Hits the centre of the widget placed at x: Click(300) presses at (325, 25). Press and
    /// release are both queued before the single frame, which handles them as one click. That frame
    /// also runs everything else in the scene.
    /// </summary>
    private void Click(float x)
    {
        EventSystem.PointerDown(0, new Vector2(x + 25, 25));
        EventSystem.PointerUp(0, new Vector2(x + 25, 25));
        _engine.Tick();
    }

    /// <summary>
    /// Ties a fixed target to a fixed value. A test that needs a changing value binds ValueBinding
    /// again afterwards.
    /// </summary>
    private static BindingPair Pair(object target, object? value) =>
        new() { ObjectBinding = new PathBinding().BindReference(target), ValueBinding = new PathBinding().BindConstant(value) };

    /// <summary>
    /// The targets carry 1, the text "2" and the long 2. Selector 2 has to find both of the latter,
    /// so values are compared across types, and 5 matches none, which hides all three.
    /// </summary>
    public static TheoryData<object, bool[]> Selections => new()
    {
        { 1, [true, false, false] },
        { 2, [false, true, true] },
        { "2", [false, true, true] },
        { 5, [false, false, false] },
    };

    [Theory]
    [MemberData(nameof(Selections))]
    public void A_selector_shows_every_target_whose_value_equals_it_and_hides_the_others(object selector, bool[] shown)
    {
        var tabs = Widget("Tabs");
        // Kept inactive during setup, so that the setter first evaluates when selector and targets
        // are complete.
        tabs.SetActive(false);
        var targets = new[] { Widget("A", 0, tabs.Transform), Widget("B", 60, tabs.Transform), Widget("C", 120, tabs.Transform) };
        var setter = tabs.AddComponent<OneOfManyActiveSetter>();
        setter.ValueBinding.BindContext("Anything");
        setter.TargetBindings = [Pair(targets[0], 1), Pair(targets[1], "2"), Pair(targets[2], 2L)];
        _context.Anything.Value = selector;
        tabs.SetActive(true);
        // ActiveSelf is the target's own switch and does not depend on whether its parent is
        // active.
        Assert.Equal(shown, targets.Select(t => t.ActiveSelf));
    }

    [Fact]
    public void A_selector_without_a_value_yet_switches_nothing_and_a_pairs_own_change_does_not_evaluate()
    {
        // Without a Home the path Home.Score leads nowhere, so the selector has no value, which is
        // different from having the value 0.
        _context.Home.Value = null;
        var tabs = Widget("Tabs");
        var a = Widget("A", 0, tabs.Transform);
        var b = Widget("B", 60, tabs.Transform);
        var setter = tabs.AddComponent<OneOfManyActiveSetter>();
        setter.ValueBinding.BindContext("Home.Score");
        var pairA = Pair(a, 0);
        // Replaces the constant 0 with a bound value, so that the pair's side can change later.
        pairA.ValueBinding.BindContext("HomeScore");
        setter.TargetBindings = [pairA, Pair(b, 3)];
        Assert.True(a.ActiveSelf && b.ActiveSelf);

        _context.Home.Value = new BindingTestTeam();
        // The new team's score is 0, like HomeScore, so A matches and B with 3 does not.
        Assert.Equal((true, false), (a.ActiveSelf, b.ActiveSelf));
        _context.HomeScore = 9;
        // A's value is now 9 and no longer equals the selector 0, but it stays shown: only a
        // change of the selector evaluates the pairs.
        Assert.True(a.ActiveSelf);
        _context.Home.Value.Score.Value = 3;
        // Now the selector is compared with the current values: 3 differs from A's 9 and equals
        // B's 3.
        Assert.Equal((false, true), (a.ActiveSelf, b.ActiveSelf));
    }

    [Fact]
    public void A_toggle_group_writes_back_the_users_choice_and_follows_the_context_without_writing()
    {
        var group = Widget("Group");
        group.AddComponent<ToggleGroup>();
        var toggleA = Widget("A", 0, group.Transform);
        var toggleB = Widget("B", 60, group.Transform);
        foreach (var t in new[] { toggleA, toggleB })
        {
            t.AddComponent<Toggle>();
            t.AddComponent<ToggleGroupAutoSetter>();
        }
        var a = toggleA.GetComponent<Toggle>()!;
        var b = toggleB.GetComponent<Toggle>()!;
        // The auto setter has found the group on the parent; no line here assigns it.
        Assert.Same(group.GetComponent<ToggleGroup>(), a.Group);
        var setter = group.AddComponent<ToggleGroupIsOnGetterAndSetter>();
        setter.ValueBinding.BindContext("HomeScore");
        // One value is text and the other a number, while the bound property is an int, so
        // choosing A has to convert "1" before it is written.
        setter.TargetBindings = [Pair(a, "1"), Pair(b, 2)];
        // The setter was added to an active object before its bindings were given. Switching it
        // off and on runs its enabling once more with both in place.
        setter.Enabled = false;
        setter.Enabled = true;
        Assert.Equal(typeof(int), setter.valueType);
        Assert.Same(_context, setter.node);

        // Records every change of the property, those made by the test as well as those written
        // back by the setter.
        var writes = new List<int>();
        _context.HomeScoreProperty.ValueChanged += writes.Add;
        _context.HomeScore = 2;
        Assert.Equal((false, true), (a.IsOn, b.IsOn));

        Click(0);
        Assert.Equal(1, _context.HomeScore);
        Assert.Equal((true, false), (a.IsOn, b.IsOn));
        // A click on the selected toggle leaves it on, as the group keeps one choice, and it adds
        // nothing to the recorded writes.
        Click(0);
        Assert.True(a.IsOn);

        // A change from code while the user's toggle is still selected is kept, not switched back.
        _context.HomeScore = 2;
        _engine.Tick();
        Assert.Equal((false, true), (a.IsOn, b.IsOn));
        // The 2s come from the assignments above and the 1 from the user's click. An extra entry
        // would mean that following the context had written back to it.
        Assert.Equal([2, 1, 2], writes);
        _engine.AssertNoErrors();
    }

    [Fact]
    public void A_panel_follows_the_toggle_of_its_own_object_from_the_start_and_stops_when_disabled()
    {
        var tab = Widget("Tab");
        var toggle = tab.AddComponent<Toggle>();
        var panel = Widget("Panel", 100);
        var setter = tab.AddComponent<ToggleIsOnPanelActiveSetter>();
        setter.PanelBinding.BindReference(panel);
        Assert.True(setter.IsToggleBindingSet);
        // No toggle was bound, so the setter has taken the one on its own object.
        Assert.Same(toggle, setter.ToggleTarget);
        _engine.Tick();
        // A new toggle is off and a new object is active, so the panel has to be hidden from the
        // start without waiting for a change.
        Assert.False(panel.ActiveSelf);

        Click(0);
        Assert.True(panel.ActiveSelf);
        Assert.True(setter.Value);
        setter.Enabled = false;
        // This click switches the toggle off, which an enabled setter would pass on by hiding the
        // panel.
        Click(0);
        Assert.True(panel.ActiveSelf);
    }

    [Fact]
    public void Widget_commands_call_the_context_with_their_events_arguments()
    {
        var dropdown = Widget("Quality").AddComponent<Dropdown>();
        dropdown.AddOptions(["Low", "Medium", "High"]);
        dropdown.GameObject.AddComponent<DropdownValueChangedCommand>().MethodName = "Select";
        var slider = Widget("Power", 100).AddComponent<Slider>();
        // Set before the command is added, so that the command watches for 100 from the beginning.
        slider.MaxValue = 100;
        slider.GameObject.AddComponent<SliderMaxValueReachedCommand>().MethodName = "Close";
        var ticker = Widget("Ticker", 200).AddComponent<OnUpdateCommand>();
        ticker.MethodName = "Elapsed";
        // Click runs a frame too, so an enabled ticker would add calls between the ones the test
        // expects.
        ticker.Enabled = false;
        var ok = Widget("Ok", 300);
        var button = ok.AddComponent<Button>();
        ok.AddComponent<ButtonClickCommand>().MethodName = "Close";

        Click(300);
        button.Interactable = false;
        Click(300);
        dropdown.Value = 2;
        // Just below the maximum, which must not count as reached. Of the five assignments only
        // the first 100 and the return from 50 call Close; repeating 100 changes nothing.
        slider.Value = 99.9f;
        slider.Value = 100;
        slider.Value = 100;
        slider.Value = 50;
        slider.Value = 100;
        ticker.Enabled = true;
        // Two frames of a quarter second give two calls, each with the time of its own frame.
        _engine.Tick(2, 0.25f);
        // The order matters as well: button, drop-down, slider twice, then the ticker. The click
        // on the button that was not interactable leaves no entry.
        Assert.Equal(["Close", "Select 2", "Close", "Close", "Elapsed 0.25", "Elapsed 0.25"], _context.Calls);
    }

    [Fact]
    public void A_key_clicks_its_button_only_while_the_button_is_interactable()
    {
        var go = Widget("Back");
        var button = go.AddComponent<Button>();
        var clicks = 0;
        button.onClick += () => clicks++;
        var label = new GameObject("Label");
        label.Transform.SetParent(go.Transform);
        label.AddComponent<Text>().text = "Back";
        var key = go.AddComponent<KeyButton>();
        key.key = KeyCode.Escape;
        _engine.Tick();
        // The button has no target graphic at this point, so the key has to work without one.
        Assert.Null(button.TargetGraphic);

        EventSystem.KeyDown(KeyCode.Escape);
        _engine.Tick();
        // The key is still held in this second frame, which must not click again.
        _engine.Tick();
        EventSystem.KeyUp(KeyCode.Escape);
        button.Interactable = false;
        // The key was released first, so this is a fresh press, and only the button's state can
        // stop it.
        EventSystem.KeyDown(KeyCode.Escape);
        _engine.Tick();
        Assert.Equal(1, clicks);

        key.LogOnClick();
        Assert.True(_engine.Log.Contains(LogLevel.Info, "LogOnClick() - Back"));
    }

    [Theory]
    [InlineData(GridConstraint.FixedColumnCount, 3, 80f, 60f)]
    [InlineData(GridConstraint.FixedRowCount, 2, 52.5f, 95f)]
    public void A_dynamic_grid_fits_its_cells_when_the_child_count_changes_and_not_before(GridConstraint constraint, int count, float cellWidth, float cellHeight)
    {
        var go = new GameObject("Grid");
        go.Transform.SetParent(_window.Transform, worldPositionStays: false);
        go.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(300, 200), Vector2.Zero);
        var grid = go.AddComponent<GridLayoutGroup>();
        grid.Constraint = constraint;
        grid.ConstraintCount = count;
        // These six exist before the component is added, so they are its starting count and not a
        // change.
        for (var i = 0; i < 6; i++)
            new GameObject("Cell").Transform.SetParent(go.Transform);
        var fit = go.AddComponent<DynamicGrid>();
        fit.SpacingPercent = new Vector2(10, 5);
        _engine.Tick();
        // The cells keep the grid's own size, although the spacing percentage has been set and a
        // frame has run.
        Assert.Equal(new Vector2(100, 100), grid.CellSize);

        new GameObject("Cell").Transform.SetParent(go.Transform);
        _engine.Tick();
        Assert.Equal(new Vector2(30, 10), grid.Spacing);
        Assert.Equal(cellWidth, grid.CellSize.X, 3);
        Assert.Equal(cellHeight, grid.CellSize.Y, 3);
        Assert.Equal(7, fit.childCount);

        // A new width alone fits nothing; with three columns a refit would have given (600 - 2 *
        // 60) / 3 = 160.
        go.GetComponent<RectTransform>()!.SizeDelta = new Vector2(600, 200);
        _engine.Tick();
        Assert.Equal(cellWidth, grid.CellSize.X, 3);
    }

    /// <summary>
    /// Both bounds are inclusive: with 3 to 12, texts of 3 and 12 letters pass, those of 2 and 13
    /// do not. Empty and null text fail even with a minimum of 0. Bounds may be numbers or text,
    /// and one that cannot be read as a number fails the check.
    /// </summary>
    public static TheoryData<string?, object?, object?, bool> Lengths => new()
    {
        { "ab", "3", "12", false },
        { "abc", "3", "12", true },
        { "abcdefghijkl", "3", "12", true },
        { "abcdefghijklm", "3", "12", false },
        { "", "0", "12", false },
        { null, "0", "12", false },
        { "abc", 3, 3, true },
        { "abc", "three", "12", false },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void A_length_check_holds_between_its_bounds(string? text, object? min, object? max, bool expected)
    {
        _context.Home.Value!.Name.Value = text;
        var check = Widget("Check").AddComponent<StringLengthCheck>();
        check.Data.BindContext("Home.Name");
        check.Min.BindConstant(min);
        check.Max.BindConstant(max);
        Assert.Equal(expected, check.Value);
        // Works in both directions: the warning has to appear for the unreadable bound and must be
        // absent in the other cases, including those where the check is false.
        Assert.Equal(min is "three", _engine.Log.Contains(LogLevel.Warning, "not both decimal integers"));
    }

    [Fact]
    public void The_text_and_collection_checks_follow_their_bindings()
    {
        var go = Widget("Checks");
        var empty = go.AddComponent<StringIsNullOrEmptyCheck>();
        empty.Data.BindContext("Home.Name");
        var contains = go.AddComponent<InCollectionCheck>();
        contains.Target.BindContext("Home");
        contains.Collection.BindContext("Anything");
        // The new team has no name yet, and no collection has been bound to search, so the first
        // check holds and the second fails with a warning.
        Assert.Equal(true, empty.Value);
        Assert.Equal(false, contains.Value);
        Assert.True(_engine.Log.Contains(LogLevel.Warning, "false"));

        _context.Home.Value!.Name.Value = "Owls";
        // The wanted team is the second entry, so the search has to go past the first.
        _context.Anything.Value = new List<BindingTestTeam> { new(), _context.Home.Value };
        Assert.Equal(false, empty.Value);
        Assert.Equal(true, contains.Value);
        _context.Anything.Value = "not a list";
        // Text is no collection of teams; the check turns false and does not keep its last result.
        Assert.Equal(false, contains.Value);
    }

    [Fact]
    public void Rotation_and_drop_down_setters_write_their_values()
    {
        var arrow = Widget("Arrow");
        var rotation = arrow.AddComponent<RectRotationZSetter>();
        rotation.Value.BindConstant(90);
        // Turning the X axis by 90 degrees about Z gives the Y axis, (0, 1, 0). Checking a turned
        // vector avoids comparing quaternions, and five decimals absorb the rounding.
        var turned = Vector3.Transform(Vector3.UnitX, arrow.Transform.Rotation);
        Assert.Equal(0f, turned.X, 5);
        Assert.Equal(1f, turned.Y, 5);

        var dropdown = Widget("Quality", 100).AddComponent<Dropdown>();
        dropdown.AddOptions(["Low", "Medium", "High"]);
        var setter = dropdown.GameObject.AddComponent<DropdownValueSetter>();
        setter.Value.BindContext("HomeScore");
        // The value is the option's index, so 1 selects "Medium".
        _context.HomeScore = 1;
        Assert.Equal(1, dropdown.Value);
    }

    [Fact]
    public void An_input_field_writes_converted_text_back_without_echo_and_shows_the_contexts_changes()
    {
        var field = Widget("Age").AddComponent<InputField>();
        var setter = field.GameObject.AddComponent<InputFieldTextSetter>();
        setter.Value.BindContext("HomeScore");
        Assert.Equal("0", field.text);
        // The click gives the field the focus, without which typed characters would not reach it.
        // Selecting everything lets them replace the "0".
        Click(0);
        field.SelectAll();
        foreach (var c in "007")
            EventSystem.TypeCharacter(c);
        _engine.Tick();
        Assert.Equal(7, _context.HomeScore);
        // The context holds 7, but the text stays as typed. Showing the written value again would
        // turn "007" into "7" under the user's hands.
        Assert.Equal("007", field.text);

        _context.HomeScore = 12;
        Assert.Equal("12", field.text);
        // "12x" is no number, so the field keeps what the user typed while the context keeps its
        // last valid value.
        EventSystem.TypeCharacter('x');
        _engine.Tick();
        Assert.Equal("12x", field.text);
        Assert.Equal(12, _context.HomeScore);
        Assert.True(_engine.Log.Contains(LogLevel.Warning, "does not convert to Int32"));
    }

    [Fact]
    public void A_toggle_and_a_slider_edit_their_context_values_both_ways()
    {
        var toggle = Widget("Mute").AddComponent<Toggle>();
        toggle.GameObject.AddComponent<ToggleIsOnSetter>().Value.BindContext("Anything");
        var slider = Widget("Volume", 100).AddComponent<Slider>();
        slider.MaxValue = 10;
        // The bound property is an int, so the slider is kept to whole steps.
        slider.WholeNumbers = true;
        slider.GameObject.AddComponent<SliderValueSetter>().Value.BindContext("HomeScore");

        _context.Anything.Value = true;
        Assert.True(toggle.IsOn);
        // The toggle was switched on through the context, so one click turns it off and writes
        // false back.
        Click(0);
        Assert.Equal(false, _context.Anything.Value);
        _context.HomeScore = 4;
        Assert.Equal(4f, slider.Value);
        slider.Value = 7;
        Assert.Equal(7, _context.HomeScore);
    }

    [Fact]
    public void The_plain_widget_setters_show_their_values()
    {
        // The file only has to exist for the path to be found; its content is no picture, and the
        // checks look at the path alone.
        _engine.WriteResource("Equipment/Shoes.png", "not decoded here");
        var go = Widget("Item");
        var image = go.GetComponent<Image>()!;
        var sprite = go.AddComponent<ImageSpriteSetter>();
        sprite.PathPrefix = "Equipment/";
        sprite.Value.BindContext("Home.Name");
        var fill = go.AddComponent<ImageFillAmountSetter>();
        fill.Value.BindContext("Anything");
        var button = go.AddComponent<Button>();
        go.AddComponent<InteractableSetter>().Value.BindContext("Anything");
        var badge = Widget("Badge", 100);
        var shown = go.AddComponent<ActiveSetter>();
        shown.Target = badge;
        // Reverses the setter: the badge is shown while the value is false and hidden while it is
        // true.
        shown.ActiveWhen = false;
        shown.Value.BindContext("Anything");

        _context.Home.Value!.Name.Value = "Shoes";
        // Fill amount, interactable and active setters share this one value, so each assignment
        // reaches all three. A number is for the fill, and the booleans below are for the other
        // two.
        _context.Anything.Value = 0.5f;
        Assert.Equal("Equipment/Shoes", image.Sprite?.Path);
        Assert.Equal(0.5f, image.FillAmount);

        _context.Anything.Value = false;
        Assert.False(button.Interactable);
        Assert.True(badge.ActiveSelf);
        _context.Anything.Value = true;
        Assert.True(button.Interactable);
        Assert.False(badge.ActiveSelf);

        _context.Home.Value.Name.Value = "Hat";
        // A name without a file clears the image, so the shoes do not stay on show for the hat.
        Assert.Null(image.Sprite);
        Assert.True(_engine.Log.Contains(LogLevel.Warning, "No sprite resource found at path 'Equipment/Hat'"));
    }
}
