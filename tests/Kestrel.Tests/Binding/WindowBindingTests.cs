using Kestrel.Engine.Binding;
using Kestrel.Engine.UI;
using Kestrel.Menus;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.Binding;

/// <summary>
/// A window described as data (its layout resource, with its root, setters, providers, selectors, commands and a
/// list whose rows come from a row layout), opened and closed as the window layer does: by activating it.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class WindowBindingTests : IDisposable
{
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

    private const string Row = """
        {
          "name": "Row",
          "components": [
            { "type": "Text" }, { "type": "TextSetter", "Value": { "context": "Name" } },
            { "type": "Toggle" }, { "type": "ToggleValueChangedCommand", "MethodName": "^Pick", "Arguments": [ { "context": "." } ] } ],
          "children": [ { "name": "Owner", "components": [ { "type": "Text" }, { "type": "TextSetter", "Value": { "context": "^HomeScore" } } ] } ]
        }
        """;

    private readonly EngineFixture _engine = new();

    public WindowBindingTests()
    {
        _engine.WriteResource("UI/TestShopCanvas.json", Window);
        _engine.WriteResource("UI/TestTeamRow.json", Row);
    }

    public void Dispose() => _engine.Dispose();

    private static string TextOf(GameObject window, string path) => window.Transform.Find(path)!.GameObject.GetComponent<Text>()!.text;

    private static BindingTestTeam Team(string name)
    {
        var team = new BindingTestTeam();
        team.Name.Value = name;
        return team;
    }

    [Fact]
    public void A_window_built_from_data_shows_its_context_and_its_list_rows_reach_the_screen()
    {
        var window = WindowLayout.Load("TestShopCanvas", null);
        window.SetActive(true);
        var context = Assert.IsType<BindingTestContext>(window.GetComponent<BindingRoot>()!.Context);
        context.Home.Value!.Name.Value = "Hawks";
        context.Equipment.Value![BindingTestSlot.Shoes] = 12;
        context.HomeScore = 2;
        context.Teams.Add(Team("Owls"));
        context.Teams.Insert(0, context.Home.Value);

        Assert.Equal("2", TextOf(window, "Score"));
        Assert.Equal("Hawks", TextOf(window, "HomeName"));
        Assert.Equal("x12", TextOf(window, "Shoes"));
        Assert.Equal("2", TextOf(window, "Bar"));
        Assert.False(window.Transform.Find("Tabs/A")!.GameObject.ActiveSelf);
        Assert.True(window.Transform.Find("Tabs/B")!.GameObject.ActiveSelf);
        Assert.Equal(false, window.Transform.Find("NoName")!.GameObject.GetComponent<StringIsNullOrEmptyCheck>()!.Value);
        Assert.Equal(true, window.Transform.Find("NoName")!.GameObject.GetComponent<InCollectionCheck>()!.Value);

        var list = window.Transform.Find("List")!;
        Assert.Equal(["Hawks", "Owls"], list.Children.Select(r => r.GameObject.GetComponent<Text>()!.text));
        Assert.Equal(["2", "2"], list.Children.Select(r => r.Find("Owner")!.GameObject.GetComponent<Text>()!.text));
        list.GetChild(1).GameObject.GetComponent<Toggle>()!.IsOn = true;
        context.Teams.RemoveAt(0);
        Assert.Equal(["Owls"], list.Children.Select(r => r.GameObject.GetComponent<Text>()!.text));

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
        Assert.True(BindingListeners.Count(first) > 10);

        window.SetActive(false);
        Assert.True(first.IsDisposed);
        Assert.Equal(0, BindingListeners.Count(first));
        Assert.Equal(0, first.Teams[0].Name.SubscriberCount);

        window.SetActive(true);
        var second = (BindingTestContext)window.GetComponent<BindingRoot>()!.Context!;
        Assert.NotSame(first, second);
        Assert.Equal(0, window.Transform.Find("List")!.ChildCount);
        Assert.Equal(0, window.Transform.Find("List")!.ChildCount);
        second.Teams.Add(Team("Rays"));
        Assert.Equal("Rays", window.Transform.Find("List")!.GetChild(0).GameObject.GetComponent<Text>()!.text);
        first.HomeScore = 99;
        first.Teams[0].Name.Value = "gone";
        Assert.Equal("0", TextOf(window, "Score"));
        Assert.Equal(0, BindingListeners.Count(first));

        GameObject.DestroyImmediate(window);
        Assert.True(second.IsDisposed);
        Assert.Equal(0, BindingListeners.Count(second));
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
        _engine.Tick(20, 0.02f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        _engine.Tick(200, 0.02f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(220 * 0.02f, context.TimeSeen, 3);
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
        BindingRedirectingContext.Disposals = 0;
        BindingRedirectingContext.WhileBuilt = () => window.SetActive(false);
        try
        {
            window.SetActive(true);
            Assert.False(window.ActiveSelf);
            Assert.Null(root.Context);
            Assert.Equal(1, BindingRedirectingContext.Disposals);
            Assert.Equal(0, BindingRedirectingContext.Model.SubscriberCount);

            BindingRedirectingContext.WhileBuilt = null;
            window.SetActive(true);
            Assert.IsType<BindingRedirectingContext>(root.Context);
            window.SetActive(false);
            Assert.Equal(2, BindingRedirectingContext.Disposals);
            Assert.Equal(0, BindingRedirectingContext.Model.SubscriberCount);
        }
        finally
        {
            BindingRedirectingContext.WhileBuilt = null;
        }
    }
}
