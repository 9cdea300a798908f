/*
 * Checks that data bindings carry a player item into real widgets. Three JSON layouts are written
 * as engine resources, an item is created from a profile message plus a template, and the window
 * is loaded, given the item as its context and then activated. The test reads the resulting Text
 * components, changes the item while the window is open, and reads them again. Deactivating the
 * window must bring the item's listener count back to zero.
 */
using Kestrel.ClientModels;
using Kestrel.Engine.Binding;
using Kestrel.Engine.UI;
using Kestrel.Menus;
using Kestrel.Tests.Engine;
using Protocol;

namespace Kestrel.Tests.Menus;

/// <summary>
/// An owned player's item shown through a window built from data: its name, position label, star images and ability
/// rows reach the widgets, rebuilt rows replace the old ones, and closing the window leaves no listener on the item.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class PlayerItemBindingTests : IDisposable
{
    /// <summary>
    /// The window starts inactive so that the test can set the binding context before activation.
    /// The two lists name their row layouts, which the constructor writes under the same names in
    /// UI/.
    /// </summary>
    private const string Window = """
        {
          "name": "TestPlayerItemCanvas", "active": false,
          "components": [ { "type": "BindingRoot" } ],
          "children": [
            { "name": "Name", "components": [ { "type": "Text" }, { "type": "TextSetter", "Value": { "context": "PlayerName" } } ] },
            { "name": "Position", "components": [ { "type": "Text" }, { "type": "TextSetter", "Value": { "context": "Position.Label" } } ] },
            { "name": "Stars", "components": [ { "type": "ListItemsSetter", "Items": { "context": "StarsOfPlayer.StarStates" }, "ItemLayout": "TestStarImage" } ] },
            { "name": "Abilities", "components": [ { "type": "ListItemsSetter", "Items": { "context": "PlayerAbilities" }, "ItemLayout": "TestAbilityRow" } ] }
          ]
        }
        """;

    private const string Star = """
        { "name": "Star", "components": [ { "type": "Text" }, { "type": "TextSetter", "Value": { "context": "StarIntState" } } ] }
        """;

    /// <summary>
    /// The row's own Text shows the ability name and a child named Number shows the value, so the
    /// test can read the two separately.
    /// </summary>
    private const string Ability = """
        {
          "name": "Ability", "components": [ { "type": "Text" }, { "type": "TextSetter", "Value": { "context": "Name" } } ],
          "children": [ { "name": "Number", "components": [ { "type": "Text" }, { "type": "TextSetter", "Value": { "context": "Number" } } ] } ]
        }
        """;

    private readonly EngineFixture _engine = new();
    private readonly ProfileManager _profiles = new(-1);

    public PlayerItemBindingTests()
    {
        _engine.WriteResource("UI/TestPlayerItemCanvas.json", Window);
        _engine.WriteResource("UI/TestStarImage.json", Star);
        _engine.WriteResource("UI/TestAbilityRow.json", Ability);
        // MaxRating 6 gives four star images: one base star plus one for every two rating points
        // (6 / 2 + 1).
        _profiles.PlayerTemplates = [new() { PlayerId = 4, Name = "Ray", Position = PlayerPosition.PowerForward, MaxRating = 6 }];
    }

    public void Dispose()
    {
        _profiles.Dispose();
        _engine.Dispose();
    }

    private static string Text(Transform row) => row.GameObject.GetComponent<Text>()!.text;

    /// <summary>
    /// Reads the Text on the row object itself, in child order, so a row layout must keep a Text on
    /// its root.
    /// </summary>
    private static string Texts(GameObject window, string list) => string.Join(",", window.Transform.Find(list)!.Children.Select(Text));

    [Fact]
    public void Owned_item_reaches_the_widgets_follows_rebuilds_and_leaves_no_listener_once_the_window_closes()
    {
        var item = SignedPlayerContext.Create(
            new PlayerProfileMessage
            {
                PlayerId = 4, Rating = 2,
                Abilities = new() { [PlayerAbilityType.Dunk] = new() { Value = 410 }, [PlayerAbilityType.Rebound] = new() { Value = 220 } },
            },
            _profiles);
        var window = WindowLayout.Load("TestPlayerItemCanvas", null);
        window.GetComponent<BindingRoot>()!.Context = item;
        window.SetActive(true);

        Assert.Equal("Ray", Text(window.Transform.Find("Name")!));
        Assert.Equal("PF", Text(window.Transform.Find("Position")!));
        Assert.Equal("Full,Full,Empty,Empty", Texts(window, "Stars"));
        Assert.Equal("Dunk,Rebound", Texts(window, "Abilities"));
        Assert.Equal(["410", "220"], window.Transform.Find("Abilities")!.Children.Select(r => Text(r.Find("Number")!)));
        // Without this check the zero count after closing would also pass if nothing had ever been
        // bound.
        Assert.True(BindingListeners.Count(item) > 0);

        // Rows rebuilt while shown: the twinkle preview, a pushed rating, a new star rating and a new position.
        var firstStars = item.StarsOfPlayer!;
        // The twinkle changes nothing at rating 2, where the stars are whole. At 5 the odd point
        // appears as LeftTwinkled after three full stars.
        firstStars.IsStarTwinkled = true;
        Assert.Equal("Full,Full,Empty,Empty", Texts(window, "Stars"));
        firstStars.StarCount = 5;
        Assert.Equal("Full,Full,Full,LeftTwinkled", Texts(window, "Stars"));
        item.StarsOfPlayer = new StarValueContext { StarCount = 0, StarMaxCount = 2 };
        item.Position = new PlayerPositionContext(PlayerPosition.Center);
        // Writes into an existing row's value, so the shown text must follow without a new row
        // list.
        item.PlayerAbilities[0].Number.Value = 415;
        Assert.Equal("Full,Empty", Texts(window, "Stars"));
        Assert.Equal("C", Text(window.Transform.Find("Position")!));
        Assert.Equal("415", Text(window.Transform.Find("Abilities")!.GetChild(0).Find("Number")!));
        // The replaced star context must be released as soon as another takes its place, not when
        // the window closes.
        Assert.Equal(0, BindingListeners.Count(firstStars));

        // Deactivation comes before destruction to show that hiding the window is enough to drop
        // the listeners.
        window.SetActive(false);
        Assert.Equal(0, BindingListeners.Count(item));

        GameObject.DestroyImmediate(window);
        _engine.AssertNoErrors();
    }
}
