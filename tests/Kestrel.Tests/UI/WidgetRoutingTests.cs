using System.Numerics;
using Kestrel.Engine.UI;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.UI;

/// <summary>Pointers, wheel, selection, Tab focus, keys and typed text reaching the widgets through the engine's frame.</summary>
[Collection(EngineCollection.Name)]
public sealed class WidgetRoutingTests : IDisposable
{
    private readonly CanvasFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    private RectTransform Widget(string name, Transform parent, Vector2 at, Vector2 size) =>
        _ui.Widget(name, parent).Place(Vector2.Zero, at, size, Vector2.Zero);

    private T Selectable<T>(string name, Vector2 at, Vector2 size, Transform? parent = null) where T : Component, new()
    {
        RectTransform rect = Widget(name, parent ?? _ui.Canvas.Transform, at, size);
        rect.GameObject.AddComponent<Image>();
        return rect.GameObject.AddComponent<T>();
    }

    private void Click(Vector2 at)
    {
        EventSystem.PointerDown(0, at);
        EventSystem.PointerUp(0, at);
        _ui.Tick();
    }

    private void Keys(params KeyCode[] keys)
    {
        foreach (KeyCode k in keys)
        {
            EventSystem.KeyDown(k);
            EventSystem.KeyUp(k);
        }
        _ui.Tick();
    }

    // A list of buttons in a clipped scroll view: 10 rows of 50 in a view 200 high.
    private (ScrollRect Scroll, RectTransform Content, List<Button> Rows, List<int> Clicks) ScrollList()
    {
        RectTransform view = Widget("view", _ui.Canvas.Transform, new Vector2(100, 100), new Vector2(300, 200));
        view.GameObject.AddComponent<Image>();
        view.GameObject.AddComponent<RectMask>();
        ScrollRect scroll = view.GameObject.AddComponent<ScrollRect>();
        RectTransform content = Widget("content", view.Transform, Vector2.Zero, new Vector2(300, 500));
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        scroll.Content = content;
        var rows = new List<Button>();
        var clicks = new List<int>();
        for (int i = 0; i < 10; i++)
        {
            int row = i;
            RectTransform r = Widget("row" + i, content.Transform, Vector2.Zero, new Vector2(300, 50));
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0, 1);
            r.AnchoredPosition = new Vector2(0, -50 * i);
            r.GameObject.AddComponent<Image>();
            Button b = r.GameObject.AddComponent<Button>();
            b.onClick += () => clicks.Add(row);
            rows.Add(b);
        }
        return (scroll, content, rows, clicks);
    }

    [Fact]
    public void A_scroll_view_takes_drags_past_the_threshold_from_its_buttons_and_the_wheel_under_the_pointer_only()
    {
        var (scroll, content, _, clicks) = ScrollList();
        // Row 0 spans y 250..300 in the window; a wobble under the threshold still clicks it.
        EventSystem.PointerDown(0, new Vector2(200, 280));
        EventSystem.PointerMove(0, new Vector2(203, 284));
        EventSystem.PointerUp(0, new Vector2(203, 284));
        _ui.Tick();
        Assert.Equal([0], clicks);
        Assert.Equal(new Vector2(0, 1), scroll.NormalizedPosition);

        // A drag up by 120 scrolls the content 120 (the move that passes the threshold counts whole) and clicks nothing.
        EventSystem.PointerDown(0, new Vector2(200, 280));
        EventSystem.PointerMove(0, new Vector2(200, 340));
        EventSystem.PointerMove(0, new Vector2(200, 400));
        EventSystem.PointerUp(0, new Vector2(200, 400));
        _ui.Tick();
        Assert.Equal([0], clicks);
        Assert.Equal(120f, content.CanvasRect.YMax - 300, 3);

        // Rows scrolled out of the view cannot be hit through the mask; row 2 is now at the top.
        Click(new Vector2(200, 320));
        Assert.Equal([0], clicks);
        Click(new Vector2(200, 295));
        Assert.Equal([0, 2], clicks);

        // The wheel scrolls only over the view, and never past the ends.
        EventSystem.Scroll(new Vector2(900, 200), new Vector2(0, -20));
        _ui.Tick();
        Assert.Equal(120f, content.CanvasRect.YMax - 300, 3);
        EventSystem.Scroll(new Vector2(200, 200), new Vector2(0, -20));
        _ui.Tick();
        Assert.Equal(new Vector2(0, 0), scroll.NormalizedPosition);
        Assert.Equal(100f, content.CanvasRect.Y);
        EventSystem.Scroll(new Vector2(200, 200), new Vector2(0, 1));
        _ui.Tick();
        Assert.Equal(60f, content.CanvasRect.Y);
    }

    [Fact]
    public void A_scroll_view_brings_a_newly_selected_row_into_view_once_and_a_drag_still_moves_it_away()
    {
        var (scroll, content, rows, clicks) = ScrollList();
        // The view spans y 100..300 in the window; the row's whole rectangle must lie inside it.
        void AssertShown(int row)
        {
            Rect r = rows[row].GetComponent<RectTransform>()!.CanvasRect;
            Assert.True(r.Y >= 100 - 0.001f && r.YMax <= 300 + 0.001f, $"row {row} at {r.Y}..{r.YMax}");
        }
        _ui.Tick();

        // Selected by code, row 7 (350..400 below the top) comes up just far enough: its bottom at the view's bottom.
        rows[7].Select();
        _ui.Tick();
        AssertShown(7);
        Assert.Equal(100f, rows[7].GetComponent<RectTransform>()!.CanvasRect.Y, 3);

        // Tab to the next row keeps following; Shift+Tab back above the view scrolls up to it.
        Keys(KeyCode.Tab);
        Assert.Same(rows[8].GameObject, EventSystem.currentSelectedGameObject);
        AssertShown(8);
        rows[1].Select();
        _ui.Tick();
        AssertShown(1);
        Assert.Equal(300f, rows[1].GetComponent<RectTransform>()!.CanvasRect.YMax, 3);

        // A drag from the selected row past the threshold scrolls and the selection does not pull the list back.
        float before = content.CanvasRect.Y;
        Vector2 onRow1 = new(200, 280);
        EventSystem.PointerDown(0, onRow1);
        EventSystem.PointerMove(0, onRow1 + new Vector2(0, 60));
        EventSystem.PointerMove(0, onRow1 + new Vector2(0, 120));
        EventSystem.PointerUp(0, onRow1 + new Vector2(0, 120));
        _ui.Tick();
        _ui.Tick();
        Assert.Equal(before + 120, content.CanvasRect.Y, 3);
        Assert.Same(rows[1].GameObject, EventSystem.currentSelectedGameObject);
        Assert.Empty(clicks);

        // A selection outside the list leaves it where it is.
        Button outside = Selectable<Button>("outside", new Vector2(600, 100), new Vector2(50, 50));
        outside.Select();
        _ui.Tick();
        Assert.Equal(before + 120, content.CanvasRect.Y, 3);
        Assert.True(scroll.NormalizedPosition.Y is > 0 and < 1);
    }

    [Fact]
    public void A_list_row_switched_on_by_code_comes_into_view_even_when_its_layout_places_it_later_and_a_clicked_row_stays_put()
    {
        // A laid-out list of toggles (a grid's tiles): 10 rows of 50 in a view 200 high, spanning y 100..300.
        RectTransform view = Widget("view", _ui.Canvas.Transform, new Vector2(100, 100), new Vector2(300, 200));
        view.GameObject.AddComponent<Image>();
        view.GameObject.AddComponent<RectMask>();
        ScrollRect scroll = view.GameObject.AddComponent<ScrollRect>();
        RectTransform content = Widget("content", view.Transform, Vector2.Zero, new Vector2(300, 10));
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        VerticalLayoutGroup layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.FitToContent = true;
        scroll.Content = content;
        var rows = new List<Toggle>();
        for (int i = 0; i < 10; i++)
        {
            RectTransform r = Widget("row" + i, content.Transform, Vector2.Zero, new Vector2(300, 50));
            r.GameObject.AddComponent<Image>();
            rows.Add(r.GameObject.AddComponent<Toggle>());
        }
        Rect At(int row) => rows[row].GetComponent<RectTransform>()!.CanvasRect;

        // Switched on before the list was ever laid out: the first frame shows it, bottom at the view's bottom.
        rows[6].IsOn = true;
        _ui.Tick();
        Assert.Equal(100f, At(6).Y, 3);

        // Another row switched on above the view scrolls back up to it, its top at the view's top.
        rows[6].IsOn = false;
        rows[2].IsOn = true;
        _ui.Tick();
        Assert.Equal(300f, At(2).YMax, 3);

        // One wheel notch leaves row 6 half under the view's bottom edge; a click on it switches it on without
        // moving the list.
        EventSystem.Scroll(new Vector2(200, 200), new Vector2(0, -1));
        _ui.Tick();
        float before = content.CanvasRect.Y;
        Assert.True(At(6).Y < 100 && At(6).YMax > 100);
        rows[2].IsOn = false;
        Click(new Vector2(200, At(6).YMax - 5));
        _ui.Tick();
        Assert.True(rows[6].IsOn);
        Assert.Equal(before, content.CanvasRect.Y, 3);

        // Nothing newly on: the wheel moves the list and the toggle that is on does not pull it back.
        EventSystem.Scroll(new Vector2(200, 200), new Vector2(0, -20));
        _ui.Tick();
        _ui.Tick();
        Assert.Equal(new Vector2(0, 0), scroll.NormalizedPosition);
    }

    [Fact]
    public void Selection_follows_pointer_downs_and_Tab_walks_the_interactable_selectables_in_drawing_order()
    {
        Button a = Selectable<Button>("a", new Vector2(0, 0), new Vector2(50, 50));
        Button off = Selectable<Button>("off", new Vector2(100, 0), new Vector2(50, 50));
        off.Interactable = false;
        Toggle b = Selectable<Toggle>("b", new Vector2(200, 0), new Vector2(50, 50));
        Button hidden = Selectable<Button>("hidden", new Vector2(300, 0), new Vector2(50, 50));
        hidden.GameObject.SetActive(false);
        InputField c = Selectable<InputField>("c", new Vector2(400, 0), new Vector2(50, 50));

        Click(new Vector2(225, 25));
        Assert.Same(b.GameObject, EventSystem.currentSelectedGameObject);
        Assert.Equal(SelectionState.Selected, b.CurrentState);
        Assert.Equal(SelectionState.Disabled, off.CurrentState);

        var order = new List<string?>();
        for (int i = 0; i < 3; i++)
        {
            Keys(KeyCode.Tab);
            order.Add(EventSystem.currentSelectedGameObject?.Name);
        }
        Assert.Equal(["c", "a", "b"], order);

        EventSystem.KeyDown(KeyCode.LeftShift);
        EventSystem.KeyDown(KeyCode.Tab);
        EventSystem.KeyUp(KeyCode.Tab);
        EventSystem.KeyUp(KeyCode.LeftShift);
        _ui.Tick();
        Assert.Same(a.GameObject, EventSystem.currentSelectedGameObject);

        // Enter submits the selected button; a down on empty space clears the selection.
        int clicks = 0;
        a.onClick += () => clicks++;
        Keys(KeyCode.Return);
        Assert.Equal(1, clicks);
        // Space belongs to the game (the match shoots with it), not to the selected button.
        Keys(KeyCode.Space);
        Assert.Equal(1, clicks);
        Click(new Vector2(900, 600));
        Assert.Null(EventSystem.currentSelectedGameObject);

        // Switching the selected widget off drops the selection.
        c.Select();
        c.Interactable = false;
        Assert.Null(EventSystem.currentSelectedGameObject);
    }

    // Window 1280 x 720. A button (x, y, width, height, in window pixels, y up), inside a masked view when one is
    // given, is selected; a dialog's veil, drawn after it and taking pointers, lies where given. Enter reaches the
    // button only when the veil does not lie over all of the button that can be seen.
    [Theory]
    [InlineData("inside, under a full-window veil", new[] { 100f, 100, 300, 60 }, null, new[] { 0f, 0, 1280, 720 }, false)]
    [InlineData("inside, no veil", new[] { 100f, 100, 300, 60 }, null, null, true)]
    [InlineData("inside, a veil over half of it", new[] { 100f, 100, 300, 60 }, null, new[] { 0f, 0, 1280, 130 }, true)]
    [InlineData("below the window's edge, under a full-window veil", new[] { 100f, -20, 300, 60 }, null, new[] { 0f, 0, 1280, 720 }, false)]
    [InlineData("past the right edge, under a full-window veil", new[] { 1100f, 300, 300, 60 }, null, new[] { 0f, 0, 1280, 720 }, false)]
    [InlineData("past the top and left, under a full-window veil", new[] { -50f, 700, 300, 60 }, null, new[] { 0f, 0, 1280, 720 }, false)]
    [InlineData("below the edge, a veil over what shows of it", new[] { 100f, -20, 300, 60 }, null, new[] { 0f, 0, 1280, 100 }, false)]
    [InlineData("below the edge, a veil over the top of the window", new[] { 100f, -20, 300, 60 }, null, new[] { 0f, 360, 1280, 360 }, true)]
    [InlineData("below the edge, no veil", new[] { 100f, -20, 300, 60 }, null, null, true)]
    [InlineData("past its mask, a veil over the mask", new[] { 100f, 250, 300, 100 }, new[] { 100f, 100, 300, 200 }, new[] { 100f, 100, 300, 200 }, false)]
    [InlineData("past its mask, a veil over part of what shows", new[] { 100f, 250, 300, 100 }, new[] { 100f, 100, 300, 200 }, new[] { 100f, 100, 300, 170 }, true)]
    [InlineData("past its mask, no veil", new[] { 100f, 250, 300, 100 }, new[] { 100f, 100, 300, 200 }, null, true)]
    [InlineData("past a mask that runs past the window, under a full-window veil", new[] { 100f, -80, 300, 100 }, new[] { 50f, -100, 400, 200 }, new[] { 0f, 0, 1280, 720 }, false)]
    // Wholly out of sight a pointer cannot reach it either: it takes no keys under a veil over all it could be seen through.
    [InlineData("scrolled out of its mask, under a full-window veil", new[] { 100f, 400, 300, 50 }, new[] { 100f, 100, 300, 200 }, new[] { 0f, 0, 1280, 720 }, false)]
    [InlineData("scrolled out of its mask, a veil over the mask", new[] { 100f, 400, 300, 50 }, new[] { 100f, 100, 300, 200 }, new[] { 100f, 100, 300, 200 }, false)]
    [InlineData("scrolled out of its mask, a bar along the mask's top", new[] { 100f, 400, 300, 50 }, new[] { 100f, 100, 300, 200 }, new[] { 0f, 300, 1280, 60 }, true)]
    [InlineData("scrolled out of its mask, no veil", new[] { 100f, 400, 300, 50 }, new[] { 100f, 100, 300, 200 }, null, true)]
    [InlineData("wholly outside the window, under a full-window veil", new[] { 100f, -200, 300, 60 }, null, new[] { 0f, 0, 1280, 720 }, false)]
    [InlineData("wholly outside the window, a bar along its bottom edge", new[] { 100f, -200, 300, 60 }, null, new[] { 0f, 0, 1280, 40 }, true)]
    [InlineData("wholly outside the window, no veil", new[] { 100f, -200, 300, 60 }, null, null, true)]
    public void Enter_reaches_a_selected_button_unless_a_veil_lies_over_all_that_can_be_seen_of_it(string where, float[] button, float[]? mask, float[]? veil, bool reaches)
    {
        Transform parent = _ui.Canvas.Transform;
        if (mask != null)
        {
            RectTransform view = Widget("view", parent, new Vector2(mask[0], mask[1]), new Vector2(mask[2], mask[3]));
            view.GameObject.AddComponent<RectMask>();
            parent = view.Transform;
        }
        Button b = Selectable<Button>("button", Vector2.Zero, new Vector2(button[2], button[3]), parent);
        b.GetComponent<RectTransform>()!.Position = new Vector2(button[0], button[1]);
        Assert.Equal(new Rect(button[0], button[1], button[2], button[3]), b.GetComponent<RectTransform>()!.ScreenRect);
        if (veil != null)
        {
            RectTransform dialog = Widget("dialog", _ui.Canvas.Transform, new Vector2(veil[0], veil[1]), new Vector2(veil[2], veil[3]));
            dialog.GameObject.AddComponent<Image>();
        }
        int clicks = 0;
        b.onClick += () => clicks++;
        b.Select();

        Keys(KeyCode.Return);
        Assert.True((clicks == 1) == reaches, where);
    }

    [Fact]
    public void A_button_tints_its_target_graphic_with_its_state_hover_press_and_disabled()
    {
        Button button = Selectable<Button>("b", new Vector2(100, 100), new Vector2(100, 50));
        button.NormalColor = new Color(1, 1, 1);
        button.HighlightedColor = new Color(0.9f, 0.9f, 0.9f);
        button.PressedColor = new Color(0.5f, 0.5f, 0.5f);
        button.SelectedColor = new Color(0.8f, 0.8f, 0.8f);
        button.DisabledColor = new Color(1, 1, 1, 0.25f);
        Image look = button.GetComponent<Image>()!;
        look.Color = new Color(0.2f, 0.4f, 1f);
        _ui.Tick();
        var seen = new List<(SelectionState, Color)>();
        void Note() => seen.Add((button.CurrentState, look.DrawColor));

        Note();
        EventSystem.PointerHover(new Vector2(150, 120));
        _ui.Tick();
        Note();
        EventSystem.PointerDown(0, new Vector2(150, 120));
        _ui.Tick();
        Note();
        EventSystem.PointerUp(0, new Vector2(150, 120));
        EventSystem.PointerHover(new Vector2(900, 600));
        _ui.Tick();
        Note();
        button.Interactable = false;
        Note();

        Assert.Equal(
        [
            (SelectionState.Normal, new Color(0.2f, 0.4f, 1f)),
            (SelectionState.Highlighted, new Color(0.2f * 0.9f, 0.4f * 0.9f, 0.9f)),
            (SelectionState.Pressed, new Color(0.1f, 0.2f, 0.5f)),
            (SelectionState.Selected, new Color(0.2f * 0.8f, 0.4f * 0.8f, 0.8f)),
            (SelectionState.Disabled, new Color(0.2f, 0.4f, 1f, 0.25f)),
        ], seen);
    }

    [Fact]
    public void Key_polling_sees_a_key_down_in_exactly_one_frame_and_typed_text_in_that_frame()
    {
        var seen = new List<string>();
        new GameObject("poller").AddComponent<Poller>().Seen = seen;
        EventSystem.KeyDown(KeyCode.Escape);
        EventSystem.TypeCharacter('h');
        EventSystem.TypeCharacter('\b');
        EventSystem.TypeCharacter('i');
        _ui.Tick();
        _ui.Tick();
        EventSystem.KeyUp(KeyCode.Escape);
        _ui.Tick();
        Assert.Equal(["down held 'hi'", "held ''", "up ''"], seen);
    }

    private sealed class BackKeyReader : Behaviour
    {
        public List<bool> Seen { get; set; } = [];

        protected override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Backspace))
                Seen.Add(Input.GetKeyDownUnused(KeyCode.Backspace));
        }
    }

    private sealed class Poller : Behaviour
    {
        public List<string> Seen { get; set; } = [];

        protected override void Update() => Seen.Add(
            (Input.GetKeyDown(KeyCode.Escape) ? "down " : "") + (Input.GetKey(KeyCode.Escape) ? "held " : "") + (Input.GetKeyUp(KeyCode.Escape) ? "up " : "") + $"'{Input.inputString}'");
    }

    [Fact]
    public void An_input_field_edits_only_while_focused_within_its_limit_and_reports_submit_and_end_of_edit()
    {
        InputField field = Selectable<InputField>("name", new Vector2(0, 0), new Vector2(300, 50));
        Text shown = new GameObject("text").AddComponent<Text>();
        shown.Transform.SetParent(field.Transform, false);
        field.TextComponent = shown;
        field.CharacterLimit = 5;
        var events = new List<string>();
        field.onValueChanged += t => events.Add("changed " + t);
        field.onSubmit += t => events.Add("submit " + t);
        field.onEndEdit += t => events.Add("end " + t);

        void Type(string s)
        {
            foreach (char ch in s)
                EventSystem.TypeCharacter(ch);
            _ui.Tick();
        }

        Type("ignored");
        Assert.Equal("", field.text);

        Click(new Vector2(10, 10));
        Assert.True(field.IsFocused);
        Type("abcdefg");
        Assert.Equal("abcde", field.text);
        Assert.Equal("abcde", shown.text);

        // The text box is 100 wide, centred in the field, 24 px letters 12 wide: "abcde" spans x 120..180.
        Click(new Vector2(120 + 12 * 2 + 5, 25));
        Assert.Equal(2, field.CaretPosition);
        EventSystem.PointerDown(0, new Vector2(120 + 12 * 1 + 2, 25));
        EventSystem.PointerMove(0, new Vector2(120 + 12 * 4 - 2, 25));
        EventSystem.PointerUp(0, new Vector2(120 + 12 * 4 - 2, 25));
        _ui.Tick();
        Assert.Equal((1, 4), (field.SelectionStart, field.SelectionEnd));
        Keys(KeyCode.End);

        Keys(KeyCode.Backspace, KeyCode.LeftArrow, KeyCode.LeftArrow, KeyCode.Delete);
        Assert.Equal("abd", field.text);
        Assert.Equal(2, field.CaretPosition);

        // Shift+Home selects back to the start; typing replaces the selection.
        EventSystem.KeyDown(KeyCode.LeftShift);
        EventSystem.KeyDown(KeyCode.Home);
        EventSystem.KeyUp(KeyCode.LeftShift);
        _ui.Tick();
        Assert.Equal((0, 2), (field.SelectionStart, field.SelectionEnd));
        Type("X");
        Assert.Equal("Xd", field.text);
        Assert.Equal(1, field.CaretPosition);

        // Keys the field used are not shortcuts for the screen; with nothing focused they are.
        var backs = new List<bool>();
        new GameObject("back").AddComponent<BackKeyReader>().Seen = backs;
        Keys(KeyCode.Backspace);
        Assert.Equal("d", field.text);
        Keys(KeyCode.Return);
        Click(new Vector2(900, 600));
        Keys(KeyCode.Backspace);
        Assert.Equal([false, true], backs);
        Assert.Equal(["changed a", "changed ab", "changed abc", "changed abcd", "changed abcde", "changed abcd", "changed abd", "changed Xd", "changed d", "submit d", "end d"], events);
    }

    [Fact]
    public void Toggles_in_a_group_are_one_of_many_and_the_one_on_stays_on_unless_switching_off_is_allowed()
    {
        ToggleGroup group = _ui.Canvas.GameObject.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        var changes = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            int n = i;
            toggles[i] = Selectable<Toggle>("t" + i, new Vector2(100 * i, 0), new Vector2(50, 50));
            toggles[i].Group = group;
            toggles[i].onValueChanged += on => changes.Add($"{n}:{on}");
        }
        Click(new Vector2(25, 25));
        Click(new Vector2(225, 25));
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        Click(new Vector2(225, 25));
        Assert.True(toggles[2].IsOn);
        Assert.Equal(["0:True", "0:False", "2:True"], changes);

        group.AllowSwitchOff = true;
        Click(new Vector2(225, 25));
        Assert.False(group.AnyTogglesOn());

        // Without a group a click flips; the check mark shows the state.
        Toggle single = Selectable<Toggle>("single", new Vector2(600, 0), new Vector2(50, 50));
        Image mark = new GameObject("mark").AddComponent<Image>();
        single.Graphic = mark;
        Assert.False(mark.Enabled);
        Click(new Vector2(625, 25));
        Assert.True(single.IsOn);
        Assert.True(mark.Enabled);
    }

    [Fact]
    public void A_slider_takes_its_value_from_the_pointer_with_whole_numbers_and_keys_and_moves_its_fill()
    {
        Slider slider = Selectable<Slider>("slider", new Vector2(100, 100), new Vector2(200, 20));
        RectTransform fill = Widget("fill", slider.Transform, Vector2.Zero, Vector2.Zero);
        slider.FillRect = fill;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.onValueChanged += values.Add;

        EventSystem.PointerDown(0, new Vector2(100 + 200 * 0.34f, 110));
        EventSystem.PointerMove(0, new Vector2(100 + 200 * 0.77f, 110));
        EventSystem.PointerMove(0, new Vector2(900, 110));
        EventSystem.PointerUp(0, new Vector2(900, 110));
        _ui.Tick();
        Assert.Equal([3f, 8f, 10f], values);
        Assert.Equal(1f, fill.AnchorMax.X);

        Keys(KeyCode.LeftArrow, KeyCode.LeftArrow);
        Assert.Equal(8f, slider.Value);
        Assert.Equal(0.8f, fill.AnchorMax.X, 4);

        slider.Value = 42;
        Assert.Equal(10f, slider.Value);
        slider.SetValueWithoutNotify(5);
        Assert.Equal([3f, 8f, 10f, 9f, 8f, 10f], values);
    }

    [Fact]
    public void A_dropdown_opens_its_list_above_every_window_chooses_an_option_and_closes_on_a_click_outside()
    {
        Dropdown dropdown = Selectable<Dropdown>("quality", new Vector2(100, 400), new Vector2(200, 40));
        Text caption = new GameObject("caption").AddComponent<Text>();
        caption.Transform.SetParent(dropdown.Transform, false);
        dropdown.CaptionText = caption;
        dropdown.AddOptions(["Low", "Medium", "High"]);
        var chosen = new List<int>();
        dropdown.onValueChanged += chosen.Add;
        // A window drawn above the drop-down does not hide its open list.
        var cover = new GameObject("cover").AddComponent<Canvas>();
        cover.SortingOrder = 10;
        Widget("cover", cover.Transform, new Vector2(0, 0), new Vector2(1280, 380)).GameObject.AddComponent<Image>();

        Assert.Equal("Low", caption.text);
        Click(new Vector2(150, 420));
        Assert.True(dropdown.IsExpanded);
        // The list hangs below: option i spans y 400 - 40 (i + 1) .. 400 - 40 i.
        Click(new Vector2(150, 400 - 40 * 2 - 20));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([2], chosen);
        Assert.Equal("High", caption.text);

        Click(new Vector2(150, 420));
        Click(new Vector2(1000, 600));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([2], chosen);

        // Arrow keys step while selected; Escape closes an open list.
        dropdown.Select();
        Keys(KeyCode.UpArrow);
        Assert.Equal(1, dropdown.Value);
        dropdown.Show();
        Keys(KeyCode.Escape);
        Assert.False(dropdown.IsExpanded);
    }
}
