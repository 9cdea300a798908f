/*
 * Opens windows described in JSON on a real engine fixture and checks what their bindings show,
 * release and reuse. The constructor writes three layouts as resources; each layout test loads the
 * shop window, which arrives inactive, activates it and fetches the context its BindingRoot made.
 * Changes to that context must then show in texts, active flags and list rows without further
 * calls. Deactivating or destroying the window must dispose the context and drop its listeners.
 * Two tests need no layout: one counts listeners past throwing getters, the other closes a window
 * while its context is being built.
 */
using Kestrel.Engine.Binding;
using Kestrel.Engine.UI;
using Kestrel.Menus;
using Kestrel.Tests.Engine;
using Kestrel.Tests.Support;

namespace Kestrel.Tests.Binding;

/// <summary>
/// A window described as data (its layout resource, with its root, setters, providers, selectors, commands and a
/// list whose rows come from a row layout), opened and closed as the window layer does: by activating it.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class WindowBindingTests : IDisposable
{
    /// <summary>
    /// Each child tries another kind of binding: a plain property, a path through an object, an
    /// indexed entry with a format, another component's value, checks, and a choice among objects.
    /// The Bar has MaxUpdateTime 0, so its text follows HomeScore without a frame. The Tabs
    /// constants are a number and a string on purpose, as both must match an integer score.
    /// </summary>
    private const string Window = """
        {
          "name": "TestShopCanvas", "active": false,
          "components": [ { "type": "BindingRoot", "CreateOwnContext": true, "ContextType": "BindingTestContext" } ],
          "children": [
            { "name": "Score", "components": [ { "type": "Text" }, { "type": "TextSetter", "Value": { "context": "HomeScore" } } ] },
            { "name": "HomeName", "components": [ { "type": "Text" }, { "type": "TextSetter", "Value": { "context": "Home.Name" } } ] },
            { "name": "Shoes", "components": [ { "type": "Text" }, { "type": "TextSetter", "Value": { "context": "Equipment[Shoes]", "format": "x{0}" } } ] },
            { "name": "Bar", "components": [
                { "type": "LongSmoothenerWithInitialValue", "Data": { "context": "HomeScore" }, "MaxUpdateTime": 0 },
                { "type": "Text" },
                { "type": "TextSetter", "Value": { "provider": "Bar", "component": "LongSmoothenerWithInitialValue" } } ] },
            { "name": "NoName", "components": [
                { "type": "StringIsNullOrEmptyCheck", "Data": { "context": "Home.Name" } },
                { "type": "InCollectionCheck", "Target": { "context": "Home" }, "Collection": { "context": "Teams" } } ] },
            { "name": "Tabs",
              "components": [ { "type": "OneOfManyActiveSetter", "ValueBinding": { "context": "HomeScore" }, "TargetBindings": [
                { "ObjectBinding": { "reference": "Tabs/A" }, "ValueBinding": { "constant": 1 } },
                { "ObjectBinding": { "reference": "Tabs/B" }, "ValueBinding": { "constant": "2" } } ] } ],
              "children": [ { "name": "A" }, { "name": "B" } ] },
            { "name": "Ticker", "components": [ { "type": "OnUpdateCommand", "MethodName": "Advance" } ] },
            { "name": "List", "components": [ { "type": "ListItemsSetter", "Items": { "context": "Teams" }, "ItemLayout": "TestTeamRow" } ] }
          ]
        }
        """;

    /// <summary>
    /// Names in a row are looked up on its item; a leading ^ goes to the screen's context instead.
    /// So ^Pick is called on the screen, with "." passing the row's own item as the argument.
    /// </summary>
    private const string Row = """
        {
          "name": "Row",
          "components": [
            { "type": "Text" }, { "type": "TextSetter", "Value": { "context": "Name" } },
            { "type": "Toggle" }, { "type": "ToggleValueChangedCommand", "MethodName": "^Pick", "Arguments": [ { "context": "." } ] } ],
          "children": [ { "name": "Owner", "components": [ { "type": "Text" }, { "type": "TextSetter", "Value": { "context": "^HomeScore" } } ] } ]
        }
        """;

    // A row with a badge shown by its item's score and a text of the screen, to see stale item data on a reused row.
    private const string ScoreRow = """
        {
          "name": "ScoreRow",
          "components": [ { "type": "Text", "text": "layout" }, { "type": "TextSetter", "Value": { "context": "Name" } },
            { "type": "ActiveSetter", "Value": { "context": "Score" }, "Target": "Badge" } ],
          "children": [
            { "name": "Badge", "children": [ { "name": "Score", "components": [ { "type": "Text" }, { "type": "TextSetter", "Value": { "context": "Score", "format": "#{0}" } } ] } ] },
            { "name": "Owner", "components": [ { "type": "Text" }, { "type": "TextSetter", "Value": { "context": "^HomeScore" } } ] } ]
        }
        """;

    private readonly EngineFixture _engine = new EngineFixture()
        .AllowLog(LogLevel.Warning, "false")
        .AllowLog(LogLevel.Warning, "true");

    /// <summary>
    /// The layouts must exist before a window is loaded. The file name without its extension is the
    /// name that Load and ItemLayout use.
    /// </summary>
    public WindowBindingTests()
    {
        _engine.WriteResource("UI/TestShopCanvas.json", Window);
        _engine.WriteResource("UI/TestTeamRow.json", Row);
        _engine.WriteResource("UI/TestScoreRow.json", ScoreRow);
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The path is relative to the window, with slashes between child names. A wrong path or a
    /// missing Text throws here, which fails the test.
    /// </summary>
    private static string TextOf(GameObject window, string path) => window.Transform.Find(path)!.GameObject.GetComponent<Text>()!.text;

    private static BindingTestTeam Team(string name, int score = 0)
    {
        var team = new BindingTestTeam();
        team.Name.Value = name;
        team.Score.Value = score;
        return team;
    }

    [Fact]
    public void A_window_built_from_data_shows_its_context_and_its_list_rows_reach_the_screen()
    {
        var window = WindowLayout.Load("TestShopCanvas", null);
        window.SetActive(true);
        // The context is made on activation, so it can be fetched only after SetActive. All values
        // are set on the open window, which proves that the bindings follow changes and do not
        // just read once.
        var context = Assert.IsType<BindingTestContext>(window.GetComponent<BindingRoot>()!.Context);
        context.Home.Value!.Name.Value = "Hawks";
        context.Equipment.Value![BindingTestSlot.Shoes] = 12;
        context.HomeScore = 2;
        context.Teams.Add(Team("Owls"));
        // The same object as Home, put in front of Owls. It makes the InCollectionCheck true and
        // shows that an insert places its row by index and not at the end.
        context.Teams.Insert(0, context.Home.Value);

        Assert.Equal("2", TextOf(window, "Score"));
        Assert.Equal("Hawks", TextOf(window, "HomeName"));
        Assert.Equal("x12", TextOf(window, "Shoes"));
        Assert.Equal("2", TextOf(window, "Bar"));
        // The score is 2, so the tab bound to 1 is off and the one bound to "2" is on.
        Assert.False(window.Transform.Find("Tabs/A")!.GameObject.ActiveSelf);
        Assert.True(window.Transform.Find("Tabs/B")!.GameObject.ActiveSelf);
        Assert.Equal(false, window.Transform.Find("NoName")!.GameObject.GetComponent<StringIsNullOrEmptyCheck>()!.Value);
        Assert.Equal(true, window.Transform.Find("NoName")!.GameObject.GetComponent<InCollectionCheck>()!.Value);

        var list = window.Transform.Find("List")!;
        Assert.Equal(["Hawks", "Owls"], list.Children.Select(r => r.GameObject.GetComponent<Text>()!.text));
        // Both rows show the screen's score, since Owner is bound through ^HomeScore and not to
        // the team.
        Assert.Equal(["2", "2"], list.Children.Select(r => r.Find("Owner")!.GameObject.GetComponent<Text>()!.text));
        // Toggled before the other row goes, so the recorded call must name the item of the
        // toggled row, and removing a row must add no call of its own.
        list.GetChild(1).GameObject.GetComponent<Toggle>()!.IsOn = true;
        context.Teams.RemoveAt(0);
        Assert.Equal(["Owls"], list.Children.Select(r => r.GameObject.GetComponent<Text>()!.text));

        // The Ticker's command hears each frame's length: 3 x 0.25 = 0.75, which floats hold
        // exactly.
        _engine.Tick(3, 0.25f);
        Assert.Equal(["Pick True Owls"], context.Calls);
        Assert.Equal(0.75f, context.TimeSeen);
        _engine.AssertNoErrors();
    }

    [Fact]
    public void Closing_the_window_disposes_its_context_and_leaves_no_listener_on_it_and_reopening_builds_a_new_one()
    {
        var window = WindowLayout.Load("TestShopCanvas", null);
        window.SetActive(true);
        var first = (BindingTestContext)window.GetComponent<BindingRoot>()!.Context!;
        first.Teams.Add(Team("Owls"));
        first.Teams.Add(Team("Hawks"));
        // Guards the zero below: without listeners while the window is open, finding none after
        // closing would prove nothing.
        Assert.True(BindingListeners.Count(first) > 10);

        window.SetActive(false);
        Assert.True(first.IsDisposed);
        Assert.Equal(0, BindingListeners.Count(first));
        // The items belong to the context but have their own subscribers, so a row must let go of
        // its team as well.
        Assert.Equal(0, first.Teams[0].Name.SubscriberCount);

        window.SetActive(true);
        var second = (BindingTestContext)window.GetComponent<BindingRoot>()!.Context!;
        Assert.NotSame(first, second);
        Assert.Equal(0, window.Transform.Find("List")!.ChildCount);
        Assert.Equal(0, window.Transform.Find("List")!.ChildCount);
        second.Teams.Add(Team("Rays"));
        Assert.Equal("Rays", window.Transform.Find("List")!.GetChild(0).GameObject.GetComponent<Text>()!.text);
        // Writing to the closed context must not reach the reopened window, whose score is still
        // the new context's 0.
        first.HomeScore = 99;
        first.Teams[0].Name.Value = "gone";
        Assert.Equal("0", TextOf(window, "Score"));
        Assert.Equal(0, BindingListeners.Count(first));

        // Destroying an open window, without deactivating it first, must clean up just as closing
        // does.
        GameObject.DestroyImmediate(window);
        Assert.True(second.IsDisposed);
        Assert.Equal(0, BindingListeners.Count(second));
        _engine.AssertNoErrors();
    }

    [Fact]
    public void A_getter_that_throws_while_listeners_are_counted_is_logged_once_per_member_and_the_rest_is_counted()
    {
        // Three rows with one subscriber each give the expected count of 3, although getters on
        // the screen and on the rows throw during the walk.
        var screen = new BindingBrokenScreen();
        for (var i = 0; i < 3; i++)
        {
            var row = new BindingBrokenRow();
            row.Name.ValueChanged += _ => { };
            screen.Rows.Add(row);
        }

        Assert.Equal(3, BindingListeners.Count(screen));

        string[] errors = [.. _engine.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text)];
        // One error for the screen's Title and one for the rows' Score, although three rows threw
        // it.
        Assert.Equal(2, errors.Length);
        Assert.Contains(errors, e => e.Contains("BindingBrokenScreen.Title", StringComparison.Ordinal) && e.Contains("no title", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("BindingBrokenRow.Score", StringComparison.Ordinal) && e.Contains("the score is not loaded", StringComparison.Ordinal));
        // These errors were expected, so they are taken out of the log before the fixture is
        // disposed.
        _engine.Log.Clear();
    }

    [Fact]
    public void Rows_outlive_shrinking_and_closing_and_a_reused_row_shows_exactly_what_a_new_row_shows_for_its_item()
    {
        var window = WindowLayout.Load("TestShopCanvas", null);
        var list = window.Transform.Find("List")!;
        // Set while the window is still inactive, so the list builds its first rows from this
        // layout.
        list.GameObject.GetComponent<ListItemsSetter>()!.ItemLayout = "TestScoreRow";
        window.SetActive(true);
        var first = (BindingTestContext)window.GetComponent<BindingRoot>()!.Context!;
        first.HomeScore = 7;
        first.Teams.Add(Team("Owls", 3));
        first.Teams.Add(Team("Hawks", 5));
        first.Teams.Add(Team("Rays", 9));
        // Copied, because Children changes as rows come and go; the later checks compare against
        // these very objects.
        var built = list.Children.ToList();

        // A window that never had rows shows the items as the list must: with new rows, built for them.
        static List<List<string>> Expected(BindingTestContext context, params BindingTestTeam[] teams)
        {
            var fresh = WindowLayout.Load("TestShopCanvas", null);
            fresh.Transform.Find("List")!.GameObject.GetComponent<ListItemsSetter>()!.ItemLayout = "TestScoreRow";
            fresh.SetActive(true);
            var freshContext = (BindingTestContext)fresh.GetComponent<BindingRoot>()!.Context!;
            freshContext.HomeScore = context.HomeScore;
            freshContext.Teams.Reset(teams);
            List<List<string>> shown = [.. fresh.Transform.Find("List")!.Children.Select(Shown.Of)];
            // The texts are already collected, so the comparison window can go, and with it its
            // listeners on the shared items.
            GameObject.DestroyImmediate(fresh);
            return shown;
        }

        // Shrunk, then grown with items unlike the ones the rows showed (no score, so no badge).
        var owls = first.Teams[0];
        // Removed from the end, so the row at index 1 is put away last. The check by reference
        // below expects it back first: Gulls gets the row that showed Hawks, and Terns the one
        // that showed Rays.
        first.Teams.RemoveAt(2);
        first.Teams.RemoveAt(1);
        Assert.Equal([built[0]], list.Children);
        // Score 0 must hide the badge that Hawks with 5 had switched on; a leftover badge would
        // differ from the freshly built row.
        first.Teams.Add(Team("Gulls"));
        first.Teams.Add(Team("Terns"));
        Assert.Equal(built, list.Children, ReferenceEqualityComparer.Instance);
        Assert.Equal(Expected(first, owls, first.Teams[1], first.Teams[2]), list.Children.Select(Shown.Of));

        // Closed and opened on a new screen: the same rows, now showing only the new screen's items.
        var stale = first.Teams.ToList();
        window.SetActive(false);
        Assert.Equal(0, BindingListeners.Count(first));
        // Sleeping rows keep existing, so they could easily keep listening to their old items;
        // each name and score must have lost its subscribers.
        Assert.All(stale, t => Assert.Equal(0, t.Name.SubscriberCount + t.Score.SubscriberCount));
        window.SetActive(true);
        var second = (BindingTestContext)window.GetComponent<BindingRoot>()!.Context!;
        Assert.Equal(0, list.ChildCount);
        second.Teams.Add(Team("Kites", 0));
        second.Teams.Add(Team("Crows", 4));
        Assert.Equal(2, list.ChildCount);
        // Only membership is checked: which of the three old rows serves which item is left open
        // here.
        Assert.All(list.Children, r => Assert.Contains(r, built));
        Assert.Equal(Expected(second, [.. second.Teams]), list.Children.Select(Shown.Of));
        // The scores swap roles, Crows from 4 to 0 and Kites from 0 to 2, so one badge must go and
        // the other appear on rows already in use.
        second.Teams[1].Score.Value = 0;
        second.Teams[0].Score.Value = 2;
        Assert.Equal(Expected(second, [.. second.Teams]), list.Children.Select(Shown.Of));
        Assert.All(stale, t => Assert.Equal(0, t.Name.SubscriberCount + t.Score.SubscriberCount));

        // The sleeping rows go with their list.
        var scene = window.Scene;
        var roots = scene.RootCount;
        GameObject.DestroyImmediate(window);
        // Three rows were built and two are on show, so one is asleep. The scene loses two roots,
        // the window and one more, and all three rows must be destroyed.
        Assert.Equal(roots - 2, scene.RootCount);
        Assert.All(built, r => Assert.True(r.GameObject.IsDestroyed));
        _engine.AssertNoErrors();
    }

    [Fact]
    public void An_idle_open_window_allocates_nothing_per_frame()
    {
        var window = WindowLayout.Load("TestShopCanvas", null);
        window.SetActive(true);
        var context = (BindingTestContext)window.GetComponent<BindingRoot>()!.Context!;
        context.Teams.Add(Team("Owls"));
        context.HomeScore = 3;
        // Frames run before measuring, so that work done once after opening is not counted. They
        // add up to 20 x 0.02 = 0.4 seconds.
        _engine.Tick(20, 0.02f);

        Assert.Equal(20 * 0.02f, context.TimeSeen, 3);
        float from = 0;
        Assert.Equal(0, Allocations.Least(() =>
        {
            // Taken anew at the start of the measured action, so the difference below covers 200
            // frames, 4 seconds, even if the action is run more than once.
            from = context.TimeSeen;
            _engine.Tick(200, 0.02f);
        }));
        // The measured frames were live ones: the bound context went on hearing time pass.
        Assert.Equal(200 * 0.02f, context.TimeSeen - from, 3);
        _engine.AssertNoErrors();
    }

    [Fact]
    public void A_context_whose_construction_closes_its_window_is_disposed_and_not_attached()
    {
        var window = new GameObject("MainMenuCanvas");
        window.SetActive(false);
        var root = window.AddComponent<BindingRoot>();
        root.CreateOwnContext = true;
        root.ContextType = typeof(BindingRedirectingContext);
        // The counter and the hook are static and outlive a test, so the count starts from a known
        // 0.
        BindingRedirectingContext.Disposals = 0;
        // Runs while the context is being constructed, before the root can hold it. The root must
        // notice afterwards that its window has closed, and dispose the context instead of keeping
        // it.
        BindingRedirectingContext.WhileBuilt = () => window.SetActive(false);
        try
        {
            window.SetActive(true);
            Assert.False(window.ActiveSelf);
            Assert.Null(root.Context);
            Assert.Equal(1, BindingRedirectingContext.Disposals);
            Assert.Equal(0, BindingRedirectingContext.Model.SubscriberCount);

            // Without the hook the same root must open normally, so the aborted attempt has left
            // nothing behind; closing then brings the count to 2.
            BindingRedirectingContext.WhileBuilt = null;
            window.SetActive(true);
            Assert.IsType<BindingRedirectingContext>(root.Context);
            window.SetActive(false);
            Assert.Equal(2, BindingRedirectingContext.Disposals);
            Assert.Equal(0, BindingRedirectingContext.Model.SubscriberCount);
        }
        finally
        {
            // Cleared even when a check fails, or contexts built later would still call back into
            // this test's window.
            BindingRedirectingContext.WhileBuilt = null;
        }
    }
}
