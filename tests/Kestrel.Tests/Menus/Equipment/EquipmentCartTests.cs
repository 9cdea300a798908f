/*
 * Drives the equipment window by clicking its tabs, rows, players and buttons, then compares the
 * screen's state, the preview map and what the figure wears. The window's requests land on a
 * scripted server. A test either takes a request with Receive and answers it with Deliver, so it
 * can check the waiting state in between, or registers a reply beforehand and dispatches until it
 * arrives. A full purchase takes two rounds, a buy request and then a change request for the
 * bought copies. A profile push comes ahead of the answer because the screen reads inventory ids
 * and worn items from the profile.
 */
using Kestrel.Engine.UI;
using Kestrel.Matches.PlayerModels;
using Kestrel.Menus;
using Kestrel.Tests.Engine;
using Protocol;
using static Kestrel.Tests.Menus.Equipment.EquipmentScreenFixture;

namespace Kestrel.Tests.Menus.Equipment;

/// <summary>Selecting and trying on, the cart, buying and wearing on the equipment window, against a scripted game server.</summary>
[Collection(EngineCollection.Name)]
public sealed class EquipmentCartTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the fixture, its session and its
    /// server are never shared between tests. Dispose tears them down afterwards.
    /// </summary>
    private readonly EquipmentScreenFixture _screen = new();

    public void Dispose() => _screen.Dispose();

    private MenuScreenFixture Menu => _screen.Menu;

    /// <summary>
    /// Builds an expected preview map, keyed by the parent type shown on the figure. ToDictionary
    /// throws on a repeated key, so a type can be named once at most, just as the preview holds one
    /// id per type.
    /// </summary>
    private static Dictionary<EquipmentType, int> Map(params (EquipmentType Type, int Id)[] entries) => entries.ToDictionary(e => e.Type, e => e.Id);

    private void PushInventory(params EquipmentInventoryMessage[] items) =>
        Menu.Game.Push(OpCode.UpdateUserProfile, new UserProfileMessage { UserId = 42, Equipments = [.. items] });

    /// <summary>
    /// Follows selections made on several tabs and then taken back one at a time. Two rules meet
    /// here: selection is exclusive per item type, while the preview has one place per parent type,
    /// so two selected jerseys compete for the same key.
    /// </summary>
    [Fact]
    public void One_item_per_type_is_selected_and_unselecting_tries_on_what_is_worn_or_else_leaves_the_preview()
    {
        var screen = _screen.Open();
        _screen.ClickTab(EquipmentType.Jersey);
        // Counting starts after the window has opened and the tab has changed, so the changes made
        // while opening are not in the number.
        var changes = 0;
        screen.PreviewEquipmentIds.KeyChanged += _ => changes++;

        _screen.ClickItem(GreenLong);
        _screen.ClickItem(BlueShort);
        // Another type of the same parent stays selected beside the first; the preview shows the one selected last.
        Assert.Equal([BlueShort, GreenLong], screen.AvaliableEquipments.Where(e => e.IsSelected).Select(e => e.Id).Order());
        Assert.Equal(Map((EquipmentType.Jersey, BlueShort), (EquipmentType.Hair, DefaultHair)), PreviewMap(screen));
        // The same type replaces the earlier one.
        _screen.ClickItem(PlainLong);
        // GreenLong and PlainLong share a type, so one pushes out the other. BlueShort is of a
        // different type under the same Jersey parent and is left alone.
        Assert.Equal([BlueShort, PlainLong], screen.AvaliableEquipments.Where(e => e.IsSelected).Select(e => e.Id).Order());
        // Nobody clicked this row again, so its toggle can go off only by following the item's
        // IsSelected through the binding.
        Assert.False(_screen.Rows("Items/List").Single(r => ((FashionContext.EquipmentContext)r.Context!).Id == GreenLong).GameObject.GetComponent<Toggle>()!.IsOn);
        // GreenLong, BlueShort and PlainLong give one change each. Unselecting GreenLong when
        // PlainLong replaces it must not add a fourth, which would briefly put the worn jersey
        // back on the figure.
        Assert.Equal(3, changes); // the map is changed in place, once per try-on
        _screen.ClickTab(EquipmentType.Shoes);
        _screen.ClickItem(Boots);
        _screen.ClickTab(EquipmentType.Hair);
        _screen.ClickItem(Mohawk);
        // Selections survive a change of tab, so the map now holds one entry for each of the three
        // parents that were tried on.
        Assert.Equal(Map((EquipmentType.Hair, Mohawk), (EquipmentType.Jersey, PlainLong), (EquipmentType.Shoes, Boots)), PreviewMap(screen));
        Assert.True(screen.IsAnythingInCart);
        Assert.True(_screen.Find("Buy/Ready").GameObject.ActiveSelf);
        // Reads the figure itself rather than the map, which shows that the try-on reached the
        // model.
        Assert.Equal(("hair_red", "cloth_orange"), (Worn(FigureSlot.Hair), Worn(FigureSlot.Shoes)));
        // Both jerseys go into the cart.
        screen.OnBuyClicked();
        // The cart is built from the selected items and not from the preview, so BlueShort is in
        // it although PlainLong covers it on the figure.
        Assert.Equal([BlueShort, Boots, Mohawk, PlainLong], screen.SelectedEquipments.Select(e => e.Id).Order());
        // Closing the cart leaves the items selected, so each of the clicks below turns an item
        // off rather than on.
        screen.OnCloseCartClicked();

        _screen.ClickItem(Mohawk);    // back to the worn default hair
        _screen.ClickTab(EquipmentType.Jersey);
        _screen.ClickItem(PlainLong); // back to the worn jersey
        _screen.ClickTab(EquipmentType.Shoes);
        _screen.ClickItem(Boots);     // no shoes worn: the preview keeps what it shows
        Assert.Equal(Map((EquipmentType.Hair, DefaultHair), (EquipmentType.Jersey, RedLong), (EquipmentType.Shoes, Boots)), PreviewMap(screen));
        Assert.True(screen.IsAnythingInCart); // the blue short jersey is still selected
        Assert.Equal(("hair_black", "cloth_red", "cloth_orange"), (Worn(FigureSlot.Hair), Worn(FigureSlot.Jersey), Worn(FigureSlot.Shoes)));

        // Setting the selection from code does not call back into the screen.
        screen.OnSelectedEquipment(false, screen.AvaliableEquipments[0]);
        // A toggle event without an item must be ignored: no exception, and the preview checked
        // next is unchanged.
        screen.OnSelectedEquipment(true, null!);
        Assert.Equal(Map((EquipmentType.Hair, DefaultHair), (EquipmentType.Jersey, RedLong), (EquipmentType.Shoes, Boots)), PreviewMap(screen));
        // Trying on in the shop stays local. A change request is sent after a purchase or from the
        // wardrobe.
        Assert.Empty(Menu.Sent(OpCode.ChangeEquipment));
        Menu.Engine.AssertNoErrors();
    }

    /// <summary>
    /// Puts one item of each currency in the cart, with a fourth priced in skill points, so that a
    /// total which ignored the currency would show up as a wrong number.
    /// </summary>
    [Fact]
    public void The_cart_totals_the_ticked_coin_and_diamond_lines_and_closing_it_keeps_the_selection()
    {
        var screen = _screen.Open();
        // The window opens on the recommended items, which include Mohawk, so no tab has to be
        // clicked first.
        _screen.ClickItem(Mohawk);   // 200 coins
        _screen.ClickTab(EquipmentType.Jersey);
        _screen.ClickItem(RedLong);  // 300 coins
        _screen.ClickTab(EquipmentType.Shoes);
        _screen.ClickItem(Boots);    // 50 diamonds
        _screen.ClickTab(EquipmentType.Accessory);
        _screen.ClickItem(Band);     // 70 skill points: in neither total

        _screen.Click("Buy");

        Assert.True(screen.ShowCart);
        Assert.True(_screen.Find("Cart").GameObject.ActiveSelf);
        Assert.Equal([RedLong, Boots, Mohawk, Band], screen.SelectedEquipments.Select(e => e.Id)); // catalogue order
        Assert.All(screen.SelectedEquipments, e => Assert.True(e.IsConfirmed));
        // Mohawk 200 and RedLong 300 make 500 coins, and Boots alone make 50 diamonds. Band's 70
        // would turn either total into 570 or 120 if it were counted.
        Assert.Equal((500, 50), (screen.TotalMoney, screen.TotalDiamonds));
        var lines = _screen.Rows("Cart/Panel/Lines");
        Assert.Equal(["Red long", "Boots", "Mohawk", "Band"], lines.Select(r => MenuScreenFixture.TextOf(r.Transform, "Name")));

        // Unticking the diamond line: the toggle writes the line, then the totals follow.
        lines[1].GameObject.GetComponent<Toggle>()!.OnPointerClick(new PointerEventData(0, default));
        // Cart rows and SelectedEquipments run in the same order, so index 1 is Boots in both. The
        // item stays in the cart and merely loses its tick.
        Assert.False(screen.SelectedEquipments[1].IsConfirmed);
        Assert.Equal((500, 0), (screen.TotalMoney, screen.TotalDiamonds));
        Assert.Equal(("Coins 500", "Diamonds 0"), (MenuScreenFixture.TextOf(_screen.Find("Cart/Panel"), "Coins"), MenuScreenFixture.TextOf(_screen.Find("Cart/Panel"), "Diamonds")));

        _screen.Click("Cart/Panel/Close");
        Assert.False(screen.ShowCart);
        // Still four, because unticking Boots took it out of the purchase and not out of the
        // selection.
        Assert.Equal(4, screen.SelectedEquipments.Count);
        Assert.True(screen.IsAnythingInCart);

        // Buying again ticks every selected line afresh.
        _screen.Click("Buy");
        // The diamonds are back at 50, so the tick removed from Boots before closing was not
        // remembered.
        Assert.Equal((500, 50), (screen.TotalMoney, screen.TotalDiamonds));

        _screen.Click("Revert");
        Assert.Equal((false, false, 0), (screen.ShowCart, screen.IsAnythingInCart, screen.SelectedEquipments.Count));
        // Revert goes back to exactly what the player wears, so the Shoes key is gone. Unselecting
        // a single pair of shoes, by contrast, leaves them in the preview.
        Assert.Equal(Map((EquipmentType.Hair, DefaultHair), (EquipmentType.Jersey, RedLong)), PreviewMap(screen));
        Menu.Engine.AssertNoErrors();
    }

    /// <summary>
    /// Walks a successful purchase through both rounds by hand, checking before each answer that
    /// the window is still waiting.
    /// </summary>
    [Fact]
    public void Buying_sends_the_ticked_items_then_puts_the_newest_copy_of_each_on_the_player_and_rebuilds_from_the_profile()
    {
        var screen = _screen.Open();
        _screen.ClickTab(EquipmentType.Jersey);
        _screen.ClickItem(RedLong);  // owned already (inventory 2): the new copy is put on
        _screen.ClickTab(EquipmentType.Shoes);
        _screen.ClickItem(Boots);
        _screen.ClickTab(EquipmentType.Hair);
        _screen.ClickItem(Mohawk);
        _screen.Click("Buy");
        // The lines are in catalogue order, RedLong, Boots, Mohawk, so the last clicked item is at
        // index 2.
        _screen.Rows("Cart/Panel/Lines")[2].GameObject.GetComponent<Toggle>()!.OnPointerClick(new PointerEventData(0, default)); // not the Mohawk

        _screen.Click("Cart/Panel/Confirm");

        Assert.True(Menu.IsWaiting);
        var buy = Menu.Game.Server.Receive<BuyEquipmentsRequest>(OpCode.BuyEquipments);
        Assert.Equal(Cy, buy.PlayerId);
        // Mohawk is missing because its line was unticked: the request is made from the confirmed
        // lines, not from the whole selection.
        Assert.Equal([RedLong, Boots], buy.EquipmentIds!);
        // The profile push brings the bought items before the answer, as the server sends them.
        Menu.Game.Deliver(
            s => s.Send(OpCode.UpdateUserProfile, new UserProfileMessage { UserId = 42, Equipments = [Owned(7, Boots), Owned(9, RedLong)] }),
            s => s.Send(OpCode.BuyEquipments, new BuyEquipmentsResponse { Result = BuyEquipmentsResult.Success }));

        // The purchase answer does not end the wait, since the change request that puts the items
        // on follows at once.
        Assert.True(Menu.IsWaiting);
        var wear = Menu.Game.Server.Receive<ChangeEquipmentRequest>(OpCode.ChangeEquipment);
        Assert.Equal((Cy, true), (wear.PlayerId, wear.PutOn));
        // Bought catalogue ids are turned into inventory ids in the order of the purchase: RedLong
        // becomes copy 9 rather than the older copy 2, and Boots become 7.
        Assert.Equal([9, 7], wear.InventoryIds!);
        // The push moves the jersey from copy 2 to copy 9 before the answer arrives, so the
        // rebuild that follows the answer already finds the new wearer.
        Menu.Game.Deliver(
            s => s.Send(OpCode.UpdateUserProfile, new UserProfileMessage { UserId = 42, Equipments = [Owned(WornRedLong, RedLong), Owned(7, Boots, Cy), Owned(9, RedLong, Cy)] }),
            s => s.Send(OpCode.ChangeEquipment, new ChangeEquipmentResponse { OK = true }));

        Assert.False(Menu.IsWaiting);
        // Hair is back to the default: Mohawk was tried on but not bought, and the rebuild from
        // the profile drops it.
        Assert.Equal(Map((EquipmentType.Hair, DefaultHair), (EquipmentType.Jersey, RedLong), (EquipmentType.Shoes, Boots)), PreviewMap(screen));
        Assert.Equal(("hair_black", "cloth_red", "cloth_orange"), (Worn(FigureSlot.Hair), Worn(FigureSlot.Jersey), Worn(FigureSlot.Shoes)));
        // The cart is emptied as a whole, including the unticked Mohawk that was not part of the
        // purchase.
        Assert.Equal((false, false, 0), (screen.ShowCart, screen.IsAnythingInCart, screen.SelectedEquipments.Count));
        Assert.False(_screen.Find("Cart").GameObject.ActiveSelf);
        Assert.DoesNotContain(screen.AvaliableEquipments, e => e.IsSelected || e.IsConfirmed);
        screen.SwitchToMyEquipments();
        // The Hair tab stays current across the switch to the wardrobe, so All must be chosen to
        // see the jersey and the boots.
        screen.CurrentType = EquipmentType.All;
        // In the wardrobe, selected means worn by the current player, so these are the two copies
        // just put on.
        Assert.Equal([7, 9], screen.AvaliableEquipments.Where(e => e.IsSelected).Select(e => e.InventoryId).Order());
        // Both red jerseys share one catalogue id, so the inventory id alone tells the copy taken
        // off from the one now worn.
        Assert.False(screen.AvaliableEquipments.Single(e => e.InventoryId == WornRedLong).IsSelected);
        Menu.Engine.AssertNoErrors();
    }

    /// <summary>
    /// Each refusal is shown as "Buy Equipments " followed by the name of the result, and the cart
    /// stays as it was so the player can change it and try again.
    /// </summary>
    [Theory]
    [InlineData(BuyEquipmentsResult.Unknown, "Buy Equipments Unknown")]
    [InlineData(BuyEquipmentsResult.NotEnoughCoin, "Buy Equipments NotEnoughCoin")]
    [InlineData(BuyEquipmentsResult.NotEnoughDiamond, "Buy Equipments NotEnoughDiamond")]
    [InlineData(BuyEquipmentsResult.NotAvaliable, "Buy Equipments NotAvaliable")]
    public void A_refused_purchase_shows_its_result_and_keeps_the_cart_open(BuyEquipmentsResult result, string text)
    {
        var screen = _screen.Open();
        // The reply is registered before the click and is given when the request arrives, so the
        // test dispatches until the wait is over instead of delivering by hand.
        Menu.Game.Peer.Reply<BuyEquipmentsRequest, BuyEquipmentsResponse>(OpCode.BuyEquipments, _ => new() { Result = result });
        _screen.ClickItem(Crop);
        _screen.Click("Buy");

        _screen.Click("Cart/Panel/Confirm");
        Menu.DispatchUntil(() => !Menu.IsWaiting, "the purchase answer");
        Menu.Tick();

        Assert.Equal(text, Menu.DialogText);
        Assert.Equal((true, true, 50), (screen.ShowCart, screen.IsAnythingInCart, screen.TotalDiamonds));
        Assert.Equal([Crop], screen.SelectedEquipments.Select(e => e.Id));
        // The try-on survives the refusal too: Crop is still shown although the player wears the
        // default hair.
        Assert.Equal(Crop, screen.PreviewEquipmentIds[EquipmentType.Hair]);
        // Nothing was bought, so the second round must not start.
        Assert.Empty(Menu.Sent(OpCode.ChangeEquipment));
    }

    /// <summary>
    /// Covers a success answer that comes without a profile push. The bought ids can then be
    /// matched only against the inventory already known, which gives older copies in the first
    /// purchase and none in the second.
    /// </summary>
    [Fact]
    public void A_purchase_answered_before_its_items_arrive_puts_on_those_that_have_and_an_empty_one_sends_nothing()
    {
        var screen = _screen.Open();
        _screen.ClickItem(Crop);   // owned already: inventory 5
        _screen.ClickItem(RedLong);
        _screen.Click("Buy");
        _screen.Click("Cart/Panel/Confirm");
        Menu.Game.Server.Receive(OpCode.BuyEquipments);
        Menu.Game.Deliver(s => s.Send(OpCode.BuyEquipments, new BuyEquipmentsResponse { Result = BuyEquipmentsResult.Success }));
        var wear = Menu.Game.Server.Receive<ChangeEquipmentRequest>(OpCode.ChangeEquipment);
        // Crop was clicked first but comes second here. Both ids are copies owned before the
        // purchase, since no new ones have been announced.
        Assert.Equal([WornRedLong, PackedCrop], wear.InventoryIds!); // catalogue order

        // A catalogue item the user never owned, answered before any push: nothing can be named, nothing is sent.
        Menu.Game.Deliver(s => s.Send(OpCode.ChangeEquipment, new ChangeEquipmentResponse { OK = true }));
        _screen.ClickTab(EquipmentType.Shoes);
        _screen.ClickItem(Boots);
        _screen.Click("Buy");
        _screen.Click("Cart/Panel/Confirm");
        Menu.Game.Server.Receive(OpCode.BuyEquipments);
        Menu.Game.Deliver(s => s.Send(OpCode.BuyEquipments, new BuyEquipmentsResponse { Result = BuyEquipmentsResult.Success }));

        // With no change request to wait for, the purchase must end the wait itself; otherwise the
        // window would wait for an answer that never comes.
        Assert.False(Menu.IsWaiting);
        Assert.Equal((false, false), (screen.ShowCart, screen.IsAnythingInCart));
        // The one request is from the first purchase, so the Boots purchase did not send an empty
        // one.
        Assert.Single(Menu.Sent(OpCode.ChangeEquipment));
        Menu.Engine.AssertNoErrors();
    }

    /// <summary>
    /// Calls the listener methods directly while the screen has no request of its own under way.
    /// The selected Crop makes any wrong reaction visible.
    /// </summary>
    [Fact]
    public void The_screen_acts_only_on_the_answers_to_its_own_requests()
    {
        var screen = _screen.Open();
        _screen.ClickItem(Crop);

        // Another screen's answers reach every listener.
        screen.OnChangeEquipmentFinished(true);
        // Taken as its own, this answer would empty the cart and send a change request, and the
        // refusal after it would open a dialog.
        screen.OnBuyEquipmentsFinished(BuyEquipmentsResult.Success);
        screen.OnBuyEquipmentsFinished(BuyEquipmentsResult.NotEnoughCoin);

        Assert.True(screen.IsAnythingInCart);
        // Crop still being shown also proves that the change answer above did not rebuild the
        // preview from the worn items.
        Assert.Equal(Crop, screen.PreviewEquipmentIds[EquipmentType.Hair]);
        Assert.Null(Menu.DialogText);
        Assert.Empty(Menu.Sent(OpCode.ChangeEquipment));
    }

    /// <summary>
    /// In the wardrobe a click is a request and not a try-on. List and preview change at once,
    /// before the answer, and the later profile push brings the stored wearer.
    /// </summary>
    [Fact]
    public void In_the_wardrobe_an_item_is_put_on_and_taken_off_at_once_and_the_list_follows_the_profile()
    {
        var screen = _screen.Open();
        _screen.Click("Header/Wardrobe");

        // Bo's jersey goes on Cy, replacing the jersey Cy wears, which sends nothing of its own.
        _screen.ClickItem(GreenLong);
        Assert.True(Menu.IsWaiting);
        var on = Menu.Game.Server.Receive<ChangeEquipmentRequest>(OpCode.ChangeEquipment);
        // Single fails if more than one id is sent, so this also proves that taking off the red
        // jersey is left to the server.
        Assert.Equal((BoGreenLong, Cy, true), (on.InventoryIds!.Single(), on.PlayerId, on.PutOn));
        // Checked before any answer: GreenLong is marked and RedLong, of the same type, has lost
        // its mark.
        Assert.Equal([GreenLong], screen.AvaliableEquipments.Where(e => e.IsSelected).Select(e => e.Id));
        Assert.Equal(GreenLong, screen.PreviewEquipmentIds[EquipmentType.Jersey]);
        Menu.Game.Deliver(
            s => s.Send(OpCode.UpdateUserProfile, new UserProfileMessage { UserId = 42, Equipments = [Owned(WornRedLong, RedLong), Owned(BoGreenLong, GreenLong, Cy, TimeSpan.FromDays(10))] }),
            s => s.Send(OpCode.ChangeEquipment, new ChangeEquipmentResponse { OK = true }));
        Assert.False(Menu.IsWaiting);
        var green = screen.AvaliableEquipments.Single(e => e.Id == GreenLong);
        // The wearer's name was Bo and becomes Cy through the pushed profile.
        Assert.Equal((true, "Cy"), (green.IsSelected, green.PlayerName));
        Assert.Equal(Map((EquipmentType.Hair, DefaultHair), (EquipmentType.Jersey, GreenLong)), PreviewMap(screen));
        Assert.Equal("cloth_green", Worn(FigureSlot.Jersey));

        // Taken off: the player's default jersey shows.
        _screen.ClickItem(GreenLong);
        var off = Menu.Game.Server.Receive<ChangeEquipmentRequest>(OpCode.ChangeEquipment);
        Assert.Equal((BoGreenLong, Cy, false), (off.InventoryIds!.Single(), off.PlayerId, off.PutOn));
        // Taking an item off shows the default from the player's template, again without waiting
        // for the server.
        Assert.Equal(DefaultJersey, screen.PreviewEquipmentIds[EquipmentType.Jersey]);
        Assert.Equal("cloth_white", Worn(FigureSlot.Jersey));
        // The answer is OK = false, and it must still end the request so that the next click is
        // accepted. Neither push so far names Hidden, yet its row remains in the list to be
        // clicked.
        Menu.Game.Deliver(
            s => s.Send(OpCode.UpdateUserProfile, new UserProfileMessage { UserId = 42, Equipments = [Owned(BoGreenLong, GreenLong, null, TimeSpan.FromDays(10))] }),
            s => s.Send(OpCode.ChangeEquipment, new ChangeEquipmentResponse { OK = false }));

        // Hair on and off: Cy's template has no hair default, so the preview map drops the key and the model's own default shows.
        _screen.ClickItem(Hidden);
        Assert.Equal(Hidden, screen.PreviewEquipmentIds[EquipmentType.Hair]);
        Menu.Game.Deliver(
            s => s.Send(OpCode.UpdateUserProfile, new UserProfileMessage { UserId = 42, Equipments = [Owned(LooseHidden, Hidden, Cy, TimeSpan.FromMinutes(90), true)] }),
            s => s.Send(OpCode.ChangeEquipment, new ChangeEquipmentResponse { OK = true }));
        _screen.ClickItem(Hidden);
        Assert.False(screen.PreviewEquipmentIds.ContainsKey(EquipmentType.Hair));
        // Skip(2) passes over the two GreenLong requests. The rest are Hidden put on and then
        // taken off, both for the same copy.
        Assert.Equal([(LooseHidden, Cy, true), (LooseHidden, Cy, false)],
            Menu.Sent(OpCode.ChangeEquipment).Skip(2).Select(f => f.Decode<ChangeEquipmentRequest>()).Select(r => (r.InventoryIds!.Single(), r.PlayerId, r.PutOn)));
        Menu.Engine.AssertNoErrors();
    }

    /// <summary>
    /// With nothing selected there is nothing to lose, so the switch needs no question.
    /// </summary>
    [Fact]
    public void Another_player_without_a_selection_is_dressed_at_once_and_the_current_one_again_does_nothing()
    {
        var screen = _screen.Open();

        _screen.ClickPlayer(Cy);
        // Cy is already the current player, so this click neither asks nor changes anything.
        Assert.Null(Menu.DialogText);
        _screen.ClickPlayer(Bo);

        Assert.False(Menu.Windows.IsOpen(WindowIds.DoubleChoice));
        Assert.Equal((Bo, Bo), (screen.CurrentPlayer!.Id, screen.CurrentPlayerId));
        Assert.Equal([false, true, false], screen.Players.Select(p => p.IsCurrent));
        Assert.True(_screen.Rows("Players")[1].Transform.Find("Current")!.GameObject.ActiveSelf);
        Assert.False(_screen.Rows("Players")[0].Transform.Find("Current")!.GameObject.ActiveSelf);
        // The map is rebuilt for Bo and not merged: Cy's Hair entry is gone, and GreenLong is the
        // one item Bo wears.
        Assert.Equal(Map((EquipmentType.Jersey, GreenLong)), PreviewMap(screen));
        Menu.Engine.AssertNoErrors();
    }

    /// <summary>
    /// Runs the same switch with three answers. Pressing back counts as the first button, so it
    /// switches just as OK does.
    /// </summary>
    [Theory]
    [InlineData("OK")]
    [InlineData("back")]
    [InlineData("Cancel")]
    public void Another_player_with_a_selection_asks_first_OK_or_back_switches_and_Cancel_keeps_the_player_and_the_cart(string answer)
    {
        var screen = _screen.Open();
        _screen.ClickItem(Mohawk);

        _screen.ClickPlayer(Ace);

        Assert.True(Menu.Windows.IsOpen(WindowIds.DoubleChoice));
        var dialog = Menu.ContextOf<DialogContext>(WindowIds.DoubleChoice);
        Assert.Equal(("Change Player and revert all equipments?", "OK", "Cancel"), (dialog.Content.Value, dialog.FirstButtonText.Value, dialog.OtherButtonText.Value));
        // Listening starts with the dialog already open, so every id collected here was caused by
        // the answer.
        var ids = new List<int>();
        screen.CurrentPlayerIdProperty.ValueChanged += ids.Add;
        switch (answer)
        {
            case "OK":
                dialog.OnFirstButtonClicked();
                break;
            case "Cancel":
                dialog.OnOtherButtonClicked();
                break;
            default:
                Menu.PressBack();
                break;
        }

        Assert.False(Menu.Windows.IsOpen(WindowIds.DoubleChoice));
        if (answer != "Cancel")
        {
            Assert.Equal(Ace, screen.CurrentPlayerId);
            Assert.False(screen.IsAnythingInCart);
            // Ace wears nothing and has no default that counts for the preview, so the map is
            // empty and not filled with Cy's items.
            Assert.Empty(screen.PreviewEquipmentIds);
            Assert.Equal([Ace], ids);
        }
        else
        {
            // The player goes to the chosen one and straight back: the list marks Cy again, the selection and the
            // cart stay, and the preview wears Cy's own items again.
            Assert.Equal(Cy, screen.CurrentPlayerId);
            Assert.Equal([Ace, Cy], ids);
            Assert.Equal([true, false, false], screen.Players.Select(p => p.IsCurrent));
            Assert.True(screen.IsAnythingInCart);
            // Selection and preview part ways here: Mohawk stays selected and in the cart while
            // the figure shows the default hair.
            Assert.True(screen.AvaliableEquipments.Single(e => e.Id == Mohawk).IsSelected);
            Assert.Equal(Map((EquipmentType.Hair, DefaultHair), (EquipmentType.Jersey, RedLong)), PreviewMap(screen));
            Assert.Equal("hair_black", Worn(FigureSlot.Hair));
            Assert.Equal([FashionContext.WindowId], Menu.OpenWindows());
        }
        // Afterwards another choice is heard again.
        _screen.ClickPlayer(Bo);
        // After Cancel, Mohawk is still selected, so choosing Bo asks again and needs an OK. After
        // the other two answers the cart is empty and the click switches directly.
        if (answer == "Cancel")
            Menu.ContextOf<DialogContext>(WindowIds.DoubleChoice).OnFirstButtonClicked();
        Assert.Equal(Bo, screen.CurrentPlayerId);
        Menu.Engine.AssertNoErrors();
    }

    /// <summary>
    /// Leaves with Crop still selected: unlike a change of player, going back asks nothing.
    /// </summary>
    [Fact]
    public void Back_leaves_for_the_main_menu_and_the_closed_screen_hears_nothing()
    {
        var screen = _screen.Open();
        _screen.ClickItem(Crop);

        Menu.PressBack();

        Assert.Equal([WindowIds.MainMenu], Menu.OpenWindows());
        // The shop calls its listeners for each answer, so a closed screen that stayed registered
        // would go on being called and kept alive.
        Assert.DoesNotContain(screen, Menu.Session.Shop.Listeners);
        Menu.Session.Shop.BuyEquipmentsFinished(new BuyEquipmentsResponse { Result = BuyEquipmentsResult.NotEnoughCoin });
        Assert.Null(Menu.DialogText);
    }
}
