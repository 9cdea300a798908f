/*
 * Runs a LayoutBindingCheck over window layouts and asserts on what it gathers: Problems, a line
 * for each path or command that fails, and Reached, the ids of the layouts it came to. One test
 * covers the layouts found in the build output; the others write small layouts of their own and
 * match the messages. A layout has to be written or copied before CheckWindow is called for it.
 */
using Kestrel.Engine.UI;
using Kestrel.Tests.Engine;
using Kestrel.Tests.MatchView;

namespace Kestrel.Tests.UI;

/// <summary>Every context path and command of every shipped window layout and of the rows its lists build resolves against the contexts it shows.</summary>
[Collection(EngineCollection.Name)]
public sealed class ShippedLayoutBindingTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, every InlineData row included, so a
    /// CheckCanvas written by one case goes through a fixture of its own.
    /// </summary>
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Ids are file names without their extension, in ordinal order so that problems are listed
    /// alike on every machine. A missing folder throws.
    /// </summary>
    private static string[] ShippedLayouts() =>
        [.. Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, "Resources", WindowLayout.Folder), "*.json")
            .Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal)];

    [Fact]
    public void Every_path_of_every_shipped_window_and_its_rows_resolves_and_every_layout_is_reached()
    {
        MatchViewScene.CopyShippedResources(WindowLayout.Folder);
        string[] layouts = ShippedLayouts();
        // One checker serves all windows, so Reached adds up over the loop; with one per window,
        // the comparison with all layouts below would fail.
        var check = new LayoutBindingCheck();

        // A window is a layout that no list builds as its row.
        foreach (string id in layouts.Where(id => id.EndsWith("Canvas", StringComparison.Ordinal) || id.EndsWith("Canvas1", StringComparison.Ordinal)))
            check.CheckWindow(id);

        Assert.True(check.Problems.Count == 0, "paths that do not resolve:\n" + string.Join("\n", check.Problems));
        // What remains after Except is a layout that is no window by its name and that no checked
        // window led to, such as a row no list uses any more.
        Assert.Empty(layouts.Except(check.Reached));
        // Without a least count, an empty folder would pass: the loop would check nothing and both
        // asserts above would hold.
        Assert.True(layouts.Length > 30);
    }

    [Theory]
    // The window's own context: a misspelt member, a member of a value on the way, a dictionary key of the wrong type.
    [InlineData("""{ "context": "HomeScoree" }""", "BindingTestContext has no public member 'HomeScoree'")]
    [InlineData("""{ "context": "Home.Nmae" }""", "BindingTestTeam has no public member 'Nmae'")]
    [InlineData("""{ "context": "Equipment[Shoess]" }""", "'Shoess' is not a key of type")]
    [InlineData("""{ "context": "HomeScore[1]" }""", "'HomeScore' holds no bindable dictionary")]
    // Climbing past the window's root.
    [InlineData("""{ "context": "^HomeScore" }""", "there are not 2 BindingRoots")]
    public void A_path_that_cannot_resolve_is_named_with_its_layout_node_and_reason(string binding, string problem)
    {
        // With two dollar signs, single braces are plain JSON and only the doubled ones insert the
        // binding, which is itself a JSON object and so stands unquoted.
        _engine.WriteResource("UI/CheckCanvas.json", $$"""
            { "name": "CheckCanvas", "components": [ { "type": "BindingRoot", "ContextType": "BindingTestContext" } ],
              "children": [ { "name": "Panel", "children": [ { "name": "Score", "components": [ { "type": "Text" }, { "type": "TextSetter", "Value": {{binding}} } ] } ] } ] }
            """);
        var check = new LayoutBindingCheck();
        check.CheckWindow("CheckCanvas");
        // Exactly one problem is allowed, so the rest of the layout must resolve and the bad path
        // must not be reported twice.
        string line = Assert.Single(check.Problems);
        Assert.StartsWith("CheckCanvas: 'CheckCanvas/Panel/Score' TextSetter", line, StringComparison.Ordinal);
        Assert.Contains(problem, line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_rows_paths_and_commands_are_read_against_its_item_and_the_screen_above_it()
    {
        _engine.WriteResource("UI/CheckCanvas.json", """
            { "name": "CheckCanvas", "components": [ { "type": "BindingRoot", "ContextType": "BindingTestContext" } ],
              "children": [ { "name": "List", "components": [ { "type": "ListItemsSetter", "Items": { "context": "Teams" }, "ItemLayout": "CheckRow" } ] },
                            { "name": "Go", "components": [ { "type": "Button" }, { "type": "ButtonClickCommand", "MethodName": "Advance" } ] } ] }
            """);
        // Name, ^Pick, the item itself and ^HomeScore are correct and must stay silent; only
        // HomeScore without '^' and ^Pik may be reported.
        _engine.WriteResource("UI/CheckRow.json", """
            { "name": "Row", "components": [ { "type": "Text" }, { "type": "TextSetter", "Value": { "context": "Name" } },
                { "type": "Toggle" }, { "type": "ToggleValueChangedCommand", "MethodName": "^Pick", "Arguments": [ { "context": "." } ] } ],
              "children": [
                { "name": "Wrong", "components": [ { "type": "Text" }, { "type": "TextSetter", "Value": { "context": "HomeScore" } } ] },
                { "name": "Owner", "components": [ { "type": "Text" }, { "type": "TextSetter", "Value": { "context": "^HomeScore" } },
                  { "type": "Button" }, { "type": "ButtonClickCommand", "MethodName": "^Pik" } ] } ] }
            """);
        var check = new LayoutBindingCheck();
        check.CheckWindow("CheckCanvas");

        // The row's item is a team: the screen's score is only reached with '^'; a misspelt screen method is found.
        Assert.Equal(
            ["CheckRow: 'Row/Wrong' TextSetter 'HomeScore': BindingTestTeam has no public member 'HomeScore'",
             "CheckRow: 'Row/Owner' ButtonClickCommand '^Pik': BindingTestContext has no public method 'Pik'"],
            check.Problems);
        // Only CheckCanvas was asked for: CheckRow is reached through the list's ItemLayout.
        Assert.Equal(["CheckCanvas", "CheckRow"], check.Reached.Order(StringComparer.Ordinal));
    }
}
