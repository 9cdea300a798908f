/*
 * Tests the path from a JSON text to a live object tree: a test writes the text as a resource
 * through the engine fixture, then calls WindowLayout.Load with the bare window name and a parent
 * or null, and inspects the objects that come back. The resource has to be written before the
 * load, since Load finds it by name. Screen, SceneManager and EventSystem are static, so the tests
 * share that state, and the xUnit collection keeps them from running in parallel with other
 * classes in it. xUnit creates the class anew for each test case, which gives each one its own
 * fixture.
 */
using System.Numerics;
using Kestrel.Engine.Binding;
using Kestrel.Engine.UI;
using Kestrel.Tests.Engine;
using Kestrel.Tests.Support;

namespace Kestrel.Tests.UI;

/// <summary>Windows described by their resource file: the objects built, their members and bindings, and errors that name the file and the node.</summary>
[Collection(EngineCollection.Name)]
public sealed class WindowLayoutTests : IDisposable
{
    /// <summary>
    /// Used by two tests, so a change to a name, number or option here must be matched in their
    /// assertions. It holds a comment and, after the Hidden node, a trailing comma, so loading it
    /// also proves that the reader accepts both. Paths such as "Options/Caption" start below the
    /// root node and leave out its name.
    /// </summary>
    private const string Window = """
        {
          // Comments and trailing commas are allowed.
          "name": "TestCanvas",
          "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0] },
          "components": [
            { "type": "BindingRoot", "ContextType": "BindingTestContext", "CreateOwnContext": true },
            { "type": "Image", "Color": "#10203080" }
          ],
          "children": [
            {
              "name": "Score",
              "rect": { "anchor": [0.5, 1], "pivot": [0.5, 1], "position": [0, -20], "size": [200, 40] },
              "components": [
                { "type": "Text", "text": "0", "FontSize": 30, "Alignment": "Right", "Color": [1, 0.5, 0] },
                { "type": "BindingSink" },
                { "type": "BindingIntSetter", "Value": { "context": "HomeScore" } }
              ]
            },
            {
              "name": "Options",
              "components": [
                { "type": "Image" },
                { "type": "Dropdown", "TargetGraphic": "Options", "CaptionText": "Options/Caption", "Options": ["Low", "High"] }
              ],
              "children": [ { "name": "Caption", "components": [ { "type": "Text" } ] } ]
            },
            { "name": "Hidden", "active": false, "components": [ { "type": "GridLayoutGroup", "CellSize": [10, 20], "Constraint": "FixedColumnCount", "Padding": { "Left": 4 } } ] },
          ]
        }
        """;

    /// <summary>
    /// The bad-file cases make TryLoad log errors that begin with "UI/Bad", so these are declared
    /// as expected here. A new failure test under another resource name would need its own entry.
    /// </summary>
    private readonly EngineFixture _engine = new EngineFixture()
        .AllowLog(LogLevel.Error, "UI/Bad");

    /// <summary>
    /// The expected rectangle and the pointer position in the tests below are worked out from this
    /// screen size. Field initializers run before the constructor body, so the fixture already
    /// exists here.
    /// </summary>
    public WindowLayoutTests() => Screen.SetSize(1280, 720);

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_window_is_built_from_its_file_with_members_references_and_bindings_then_shows_its_context()
    {
        _engine.WriteResource("UI/TestCanvas.json", Window);
        var canvas = new GameObject("root").AddComponent<Canvas>();

        GameObject window = WindowLayout.Load("TestCanvas", canvas.Transform);

        Assert.True(window.ActiveSelf);
        var context = Assert.IsType<BindingTestContext>(window.GetComponent<BindingRoot>()!.Context);
        // The hex digits are read as red, green, blue, then alpha, so the trailing 80 becomes the
        // alpha byte 0x80.
        Assert.Equal(Color.FromBytes(0x10, 0x20, 0x30, 0x80), window.GetComponent<Image>()!.Color);
        Transform score = window.Transform.Find("Score")!;
        // The anchor [0.5, 1] on a 1280 by 720 screen is (640, 720), and the position moves the
        // pivot down to (640, 700). With the pivot at top centre, the left edge is 640 - 100 = 540
        // and the bottom edge is 700 - 40 = 660.
        Assert.Equal(new Rect(540, 660, 200, 40), score.GameObject.GetComponent<RectTransform>()!.ScreenRect);
        Text text = score.GameObject.GetComponent<Text>()!;
        Assert.Equal((30f, TextAlignment.Right, new Color(1, 0.5f, 0)), (text.FontSize, text.Alignment, text.Color));

        context.HomeScore = 7;
        // The sink keeps each value it receives in order: 0 from the context's starting score,
        // then 7 from the change, so the binding must deliver once up front and once more for the
        // assignment.
        Assert.Equal([0, 7], score.GameObject.GetComponent<BindingSink>()!.Values);

        Dropdown dropdown = window.Transform.Find("Options")!.GameObject.GetComponent<Dropdown>()!;
        // The path names the very node the dropdown sits on, and the member's type decides which
        // component on that node is taken, here its Image.
        Assert.Same(window.Transform.Find("Options")!.GameObject.GetComponent<Image>(), dropdown.TargetGraphic);
        // The file gives the caption no text, so "Low" can only come from the dropdown showing its
        // first option. The caption node also stands later in the file than the component that
        // refers to it.
        Assert.Equal("Low", dropdown.CaptionText!.text);
        Assert.Equal(["Low", "High"], dropdown.Options.Select(o => o.Text));

        GameObject hidden = window.Transform.Find("Hidden")!.GameObject;
        Assert.False(hidden.ActiveSelf);
        GridLayoutGroup grid = hidden.GetComponent<GridLayoutGroup>()!;
        // Members are set on an inactive node too, the enum is given by name, and Padding is a
        // nested object of which the file fills only Left.
        Assert.Equal((new Vector2(10, 20), GridConstraint.FixedColumnCount, 4f), (grid.CellSize, grid.Constraint, grid.Padding.Left));
        _engine.AssertNoErrors();
    }

    [Fact]
    public void A_screens_binding_components_are_data_too_down_to_arrays_of_binding_pairs()
    {
        _engine.WriteResource("UI/Pick.json", """
            {
              "name": "Pick",
              "components": [
                { "type": "BindingRoot", "ContextType": "BindingTestContext", "CreateOwnContext": true },
                { "type": "OneOfManyActiveSetter", "ValueBinding": { "context": "HomeScore" }, "TargetBindings": [
                    { "ObjectBinding": { "reference": "One" }, "ValueBinding": { "constant": 1 } },
                    { "ObjectBinding": { "reference": "Two" }, "ValueBinding": { "constant": 2 } } ] }
              ],
              "children": [ { "name": "One" }, { "name": "Two" } ]
            }
            """);
        GameObject window = WindowLayout.Load("Pick", null);
        var context = (BindingTestContext)window.GetComponent<BindingRoot>()!.Context!;
        GameObject one = window.Transform.Find("One")!.GameObject, two = window.Transform.Find("Two")!.GameObject;

        // Going to 2 and then back to 1 makes both objects change state, so a setter that only
        // switches objects on, or only off, would fail one of the two checks.
        context.HomeScore = 2;
        Assert.Equal((false, true), (one.ActiveSelf, two.ActiveSelf));
        context.HomeScore = 1;
        Assert.Equal((true, false), (one.ActiveSelf, two.ActiveSelf));
        Assert.Equal(2, window.GetComponent<Kestrel.Menus.OneOfManyActiveSetter>()!.TargetBindings.Length);
        _engine.AssertNoErrors();
    }

    [Fact]
    public void The_file_is_read_once_and_every_load_builds_fresh_objects_with_their_own_context()
    {
        string file = _engine.WriteResource("UI/TestCanvas.json", Window);
        GameObject first = WindowLayout.Load("TestCanvas", null);
        // Spoils the file on disk after the first load. A second load that read it again would
        // throw, so its success shows that the earlier read is reused.
        File.WriteAllText(file, "not even JSON");
        GameObject second = WindowLayout.Load("TestCanvas", null);

        Assert.NotSame(first, second);
        Assert.NotSame(first.GetComponent<BindingRoot>()!.Context, second.GetComponent<BindingRoot>()!.Context);
        // The lists of the two builds are their own.
        first.GetComponentInChildren<Dropdown>()!.Options.Clear();
        Assert.Equal(2, second.GetComponentInChildren<Dropdown>()!.Options.Count);
    }

    /// <summary>
    /// Each case writes a different text under the same name, so the cases depend on nothing read
    /// for one being kept for the next. Node paths in the messages include the root, as in
    /// 'Bad/Panel', while a path quoted from a reference does not, as in 'Fill'. A node without a
    /// name is reported through its parent.
    /// </summary>
    [Theory]
    [InlineData("{", "UI/Bad: not valid JSON")]
    [InlineData("""{ "name": "Bad", "children": [ { "name": "Panel", "components": [ { "type": "Buton" } ] } ] }""", "UI/Bad: node 'Bad/Panel': component 'Buton' is not a known component or context type")]
    [InlineData("""{ "name": "Bad", "components": [ { "type": "Button", "Interactible": false } ] }""", "UI/Bad: node 'Bad', Button: no member \"Interactible\"")]
    [InlineData("""{ "name": "Bad", "components": [ { "type": "Text", "Alignment": "Middle" } ] }""", "UI/Bad: node 'Bad', Text.Alignment: expected one of Left, Center, Right")]
    [InlineData("""{ "name": "Bad", "components": [ { "type": "Slider", "FillRect": "Fill" } ] }""", "UI/Bad: node 'Bad', Slider.FillRect: no node 'Fill' in the window")]
    [InlineData("""{ "name": "Bad", "children": [ { "name": "A" } ], "components": [ { "type": "Button", "TargetGraphic": "A" } ] }""", "UI/Bad: node 'Bad', Button.TargetGraphic: node 'A' has no Graphic")]
    [InlineData("""{ "name": "Bad", "rect": { "size": [1] } }""", "UI/Bad: node 'Bad': rect size: expected an array of 2 numbers")]
    [InlineData("""{ "name": "Bad", "children": [ { "nmae": "A" } ] }""", "UI/Bad: a node under 'Bad' has no \"name\"")]
    [InlineData("""{ "name": "Bad", "components": [ { "type": "Transform" } ] }""", "UI/Bad: node 'Bad': 'Transform' is not a component that can be added")]
    public void A_bad_file_gives_an_error_naming_the_file_and_the_node_and_builds_nothing(string json, string message)
    {
        _engine.WriteResource("UI/Bad.json", json);
        // Counted before the load so that a half-built window left among the scene's roots would
        // show as a difference afterwards.
        int before = SceneManager.GetActiveScene().Roots.Count;

        var error = Assert.Throws<LayoutException>(() => WindowLayout.Load("Bad", null));

        // Only the start is compared, which leaves room for further detail after it, such as where
        // the JSON parser stopped.
        Assert.StartsWith(message, error.Message, StringComparison.Ordinal);
        Assert.Equal(before, SceneManager.GetActiveScene().Roots.Count);
        // TryLoad meets the same bad file but returns null and logs the message instead of
        // throwing, which the next check relies on.
        Assert.Null(WindowLayout.TryLoad("Bad", null));
        Assert.Contains(_engine.Log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith(message, StringComparison.Ordinal));
    }

    [Fact]
    public void An_idle_window_frame_allocates_nothing()
    {
        // The list's three children are each 200 high in a view 300 high, so the scroll content is
        // taller than its mask, and the grid nests one layout group inside another.
        _engine.WriteResource("UI/Idle.json", """
            {
              "name": "Idle",
              "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0] },
              "children": [
                { "name": "View", "rect": { "anchor": [0, 0], "pivot": [0, 0], "size": [400, 300] },
                  "components": [ { "type": "Image" }, { "type": "RectMask" }, { "type": "ScrollRect", "Content": "View/List" } ],
                  "children": [
                    { "name": "List", "rect": { "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "size": [0, 10] },
                      "components": [ { "type": "VerticalLayoutGroup", "FitToContent": true, "ChildControlWidth": true } ],
                      "children": [
                        { "name": "A", "rect": { "size": [10, 200] }, "components": [ { "type": "Image" }, { "type": "Button" } ] },
                        { "name": "B", "rect": { "size": [10, 200] }, "components": [ { "type": "Image" }, { "type": "Toggle" } ] },
                        { "name": "Grid", "rect": { "size": [10, 200] }, "components": [ { "type": "GridLayoutGroup", "Constraint": "FixedColumnCount", "ConstraintCount": 2 } ],
                          "children": [ { "name": "G1" }, { "name": "G2" }, { "name": "G3" } ] }
                      ] }
                  ] },
                { "name": "Name", "rect": { "anchor": [1, 1], "pivot": [1, 1], "size": [300, 40] },
                  "components": [ { "type": "Image" }, { "type": "InputField", "TextComponent": "Name/Text" } ],
                  "children": [ { "name": "Text", "components": [ { "type": "Text" } ] } ] }
              ]
            }
            """);
        var canvas = new GameObject("root").AddComponent<Canvas>();
        // Matching the screen size keeps one layout unit equal to one pixel, which the pointer
        // coordinates below rely on.
        canvas.ReferenceResolution = new Vector2(1280, 720);
        WindowLayout.Load("Idle", canvas.Transform);
        // The Name field hangs from the top right corner and covers x 980 to 1280 and y 680 to
        // 720, so (1200, 700) falls inside it. Pressing and releasing at one point makes a click
        // that selects the field.
        EventSystem.PointerDown(0, new Vector2(1200, 700));
        EventSystem.PointerUp(0, new Vector2(1200, 700));
        // These ticks come before the measurement so that one-off work from building the window
        // and selecting the field is not counted as idle cost.
        _engine.Tick(10, 0.02f);
        // Guards the measurement: if the click had missed, the idle frames would run without a
        // selected input field and prove less.
        Assert.Equal("Name", EventSystem.currentSelectedGameObject?.Name);

        // The delegate is created before Least is entered, so its own allocation falls outside
        // what is measured.
        Assert.Equal(0, Allocations.Least(() => _engine.Tick(100, 0.02f)));
        _engine.AssertNoErrors();
    }

    [Fact]
    public void A_missing_window_file_is_an_error_naming_the_resource()
    {
        var error = Assert.Throws<LayoutException>(() => WindowLayout.Load("NoSuchCanvas", null));
        // The whole message is compared, and it shows the "UI/" prefix that Load puts before the
        // name it is given.
        Assert.Equal("Window layout \"UI/NoSuchCanvas\" was not found in the resources.", error.Message);
    }
}
