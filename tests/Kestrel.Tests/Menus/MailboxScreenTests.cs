/*
 * Drives the mailbox window, and the window that lists collected attachments, through a
 * MenuScreenFixture whose game server gives scripted replies. OpenMailbox scripts the inbox, opens
 * the window and dispatches until the waiting state ends; Collect does the same around a press
 * that collects attachments. In between, tests act through the context's handlers or through the
 * widgets on screen. Outcomes are read from the context, the rows, the session's models and the
 * requests that reached the server.
 */
using Kestrel.Menus;
using Kestrel.Tests.ClientModels;
using Kestrel.Tests.Engine;
using Protocol;
using static Kestrel.Tests.Menus.MenuScreenFixture;

namespace Kestrel.Tests.Menus;

/// <summary>The mailbox and the collected attachments window, opened by id, against a scripted game server.</summary>
[Collection(EngineCollection.Name)]
public sealed class MailboxScreenTests : IDisposable
{
    private readonly MenuScreenFixture _menu;

    /// <summary>
    /// The account starts with the delete setting off, so a test that needs it on replaces the
    /// session's setting before it opens the mailbox.
    /// </summary>
    public MailboxScreenTests() => _menu = new MenuScreenFixture(Profile(deleteRead: false));

    public void Dispose() => _menu.Dispose();

    private static LoadProfileResponse Profile(bool? deleteRead)
    {
        var profile = SampleProfile.Reply();
        profile.Setting = new AccountSettingMessage { DeleteMailAfterReading = deleteRead };
        return profile;
    }

    /// <summary>
    /// The days are the mail's age, since SendTime is filled with a time span and not a date. A
    /// mail given no attachments carries null, not an empty list.
    /// </summary>
    private static InboxMessage Mail(int id, double days = 0, bool read = false, bool got = false, params RewardMessage[] attachments) => new()
    {
        MailId = id,
        Title = "mail " + id,
        Content = "text of " + id,
        SendTime = TimeSpan.FromDays(days),
        Read = read,
        GotAttachment = got,
        Attachments = attachments.Length > 0 ? [.. attachments] : null,
    };

    private static RewardMessage Coins(int count) => new() { Type = RewardType.Coin, Count = count };

    private static RewardMessage Diamonds(int count) => new() { Type = RewardType.Diamond, Count = count };

    /// <summary>Opens the mailbox with the server answering the load with <paramref name="mails"/>.</summary>
    private EmailViewContext OpenMailbox(int maxDays, params InboxMessage[] mails)
    {
        // The reply is scripted before the window opens because opening is what asks for the
        // inbox.
        _menu.Game.Peer.Reply(OpCode.LoadInbox, () => new LoadInboxResponse { MaxDays = maxDays, Messages = [.. mails] });
        var mailbox = _menu.Open<EmailViewContext>(WindowIds.Email);
        // The waiting state has to be up already here: if it weren't, DispatchUntil would find its
        // condition met at once and the caller could read a mailbox that isn't loaded yet.
        Assert.True(_menu.IsWaiting);
        _menu.DispatchUntil(() => !_menu.IsWaiting, "the inbox");
        return mailbox;
    }

    /// <summary>
    /// Runs a press that should ask the server to collect, and waits for the answer. The reply is
    /// an empty message, so the rewards shown afterwards come from the mails the client already
    /// holds.
    /// </summary>
    private void Collect(Action press)
    {
        _menu.Game.Peer.Reply(OpCode.CollectMailAttachments, () => new EmptyMessage());
        press();
        Assert.True(_menu.IsWaiting);
        _menu.DispatchUntil(() => !_menu.IsWaiting, "the collection");
    }

    [Fact]
    public void Rows_mirror_the_inbox_with_their_days_and_a_reopened_mailbox_shows_each_mail_once()
    {
        var mailbox = OpenMailbox(7, Mail(1, days: 2.9), Mail(2, days: 9, read: true), Mail(3, days: 0.2, attachments: Coins(5)));

        Assert.Equal([1, 2, 3], mailbox.Emails.Select(r => r.MailId));
        // Pairs of whole days since sending and days left out of 7. An age of 2.9 counts as 2 and
        // leaves 5, 9 days would leave -2 but is held at 0, and 0.2 counts as 0 and leaves all 7.
        Assert.Equal([(2, 5), (9, 0), (0, 7)], mailbox.Emails.Select(r => (r.SendDate.Value, r.DaysLeft.Value)));
        Assert.Equal([false, true, false], mailbox.Emails.Select(r => r.IsRead.Value));
        Assert.Equal([false, false, true], mailbox.Emails.Select(r => r.HasAttachment.Value));
        // Mail 3 alone makes this true: it has attachments that haven't been collected.
        Assert.True(mailbox.CanReceiveAll.Value);
        var row = _menu.Rows(WindowIds.Email, "Mails")[0].Transform;
        Assert.Equal(("mail 1", "Sent 2 days ago", "5 days left"), (TextOf(row, "Title"), TextOf(row, "Sent"), TextOf(row, "DaysLeft")));

        // The second opening loads the same mails again: the model replaces them, the rows are rebuilt, not added to.
        _menu.Windows.Open(WindowIds.MainMenu, closeOthers: true, null);
        var again = OpenMailbox(7, Mail(1, days: 3), Mail(2, days: 9, read: true), Mail(3, days: 0.2, attachments: Coins(5)));
        Assert.NotSame(mailbox, again);
        Assert.Equal([1, 2, 3], again.Emails.Select(r => r.MailId));
        Assert.Equal(3, _menu.Rows(WindowIds.Email, "Mails").Count);
        // Mail 1 is 3 days old in the second reply and was 2.9 in the first, so a 3 here shows
        // that the row was built from the new load.
        Assert.Equal(3, again.Emails[0].SendDate.Value);
        _menu.Engine.AssertNoErrors();
    }

    [Fact]
    public void Opening_an_unread_mail_shows_it_marks_it_read_and_sends_one_read_notice()
    {
        var mailbox = OpenMailbox(30, Mail(4, attachments: [Coins(100), Diamonds(2)]));
        var row = mailbox.Emails[0];

        // The click goes through the row's button, which also tests its binding to the context.
        // The read mark must then appear both on the row and on the mail in the session's inbox
        // model.
        _menu.Rows(WindowIds.Email, "Mails")[0].GameObject.GetComponent<Kestrel.Engine.UI.Button>()!.Click();
        Assert.True(mailbox.ShowOpenPanel.Value);
        Assert.Equal(("mail 4", "text of 4"), (mailbox.Title.Value, mailbox.Content.Value));
        Assert.True(mailbox.HasAttachments.Value);
        Assert.True(mailbox.CanReceiveAttachments.Value);
        Assert.Equal([(RewardType.Coin, 100), (RewardType.Diamond, 2)], mailbox.Attachments.Select(a => (a.RewardType.Value, a.Count.Value)));
        Assert.True(row.IsRead.Value);
        Assert.True(_menu.Session.InboxManager.Mails[0].Read);

        // The second opening finds the mail already read, so it must add no notice; Assert.Single
        // below fails if it does.
        mailbox.OnClosePanelClicked();
        mailbox.OnEmailClicked(mailbox.Emails[0]);

        var reads = _menu.Sent(OpCode.ReadMail);
        Assert.Equal(4, Assert.Single(reads).Decode<ReadMailRequest>().MailId);
    }

    [Fact]
    public void A_mail_the_model_no_longer_holds_is_logged_and_stays_closed()
    {
        _menu.Engine.ExpectLog(LogLevel.Error, "Mail 99 not found");
        var mailbox = OpenMailbox(30, Mail(1));
        // This row is made by hand for an id the inbox never held. Opening looks the mail up in
        // the model, so a row alone isn't enough: the error is logged, the panel stays shut and no
        // read notice goes out.
        var stale = new EmailViewContext.EmailContext(Mail(99), 30);

        mailbox.OnEmailClicked(stale);

        Assert.False(mailbox.ShowOpenPanel.Value);
        Assert.Contains(_menu.Engine.Log.Entries, e => e.Text.Contains("Mail 99 not found", StringComparison.Ordinal));
        Assert.Empty(_menu.Sent(OpCode.ReadMail));
    }

    [Fact]
    public void Receive_all_lists_every_mail_s_attachments_in_row_order_over_the_mailbox_and_back_returns_to_it()
    {
        // Mail 2's attachments were collected before and mail 3 has none, so only mails 1 and 4
        // contribute: 10 coins, then 3 diamonds and 7 coins. The 99 coins must not show up again.
        var mailbox = OpenMailbox(30, Mail(1, attachments: Coins(10)), Mail(2, got: true, read: true, attachments: Coins(99)),
            Mail(3), Mail(4, attachments: [Diamonds(3), Coins(7)]));

        Collect(() => MenuScreenFixture.Click(_menu.Window(WindowIds.Email).Transform, "ReceiveAll"));

        var request = _menu.Game.Server.Receive<CollectAttachmentsRequest>(OpCode.CollectMailAttachments);
        // A request without a mail id stands for the whole mailbox; receiving a single open mail
        // sends that mail's id.
        Assert.Null(request.MailId);
        Assert.Equal([WindowIds.Email, WindowIds.ReceiveAttachments], _menu.OpenWindows());
        var received = _menu.ContextOf<ReceiveAttachmentsContext>(WindowIds.ReceiveAttachments);
        Assert.Equal([(RewardType.Coin, 10), (RewardType.Diamond, 3), (RewardType.Coin, 7)], received.Rewards.Select(r => (r.RewardType.Value, r.Count.Value)));
        Assert.False(mailbox.CanReceiveAll.Value);
        // Collecting marks mails 1 and 4 as read. Mail 3 had nothing to collect, so its read state
        // is left open here.
        Assert.All(mailbox.Emails, r => Assert.True(r.IsRead.Value || r.MailId == 3));

        _menu.PressBack();

        Assert.Equal([WindowIds.Email], _menu.OpenWindows());
        Assert.Same(mailbox, _menu.ContextOf<EmailViewContext>(WindowIds.Email));
    }

    [Fact]
    public void Received_rows_name_every_kind_readably_by_its_own_name_where_the_message_has_one_with_an_icon_for_currencies_and_items()
    {
        // The rewards cover both ways to a label: a Name in the message wins, as with "Golden
        // whistle", and without one the label comes from the kind or item type. The last reward
        // has no Name, so it reads "Equipment".
        OpenMailbox(30, Mail(1, attachments:
        [
            Coins(10), Diamonds(3),
            new RewardMessage { Type = RewardType.SkillPoint, Count = 5 },
            new RewardMessage { Type = RewardType.Item, ItemType = ItemType.MedalOfHonor, Count = 2 },
            new RewardMessage { Type = RewardType.Item, Name = "Golden whistle", Count = 1 },
            new RewardMessage { Type = RewardType.Player, Name = "Ace", Count = 1 },
            new RewardMessage { Type = RewardType.Equipment, Name = "Red cap", Count = 1 },
            new RewardMessage { Type = RewardType.Equipment, Count = 1 },
        ]));
        Collect(() => MenuScreenFixture.Click(_menu.Window(WindowIds.Email).Transform, "ReceiveAll"));
        _menu.Tick();

        // The list scrolls: its rows are read as it is scrolled through.
        List<T> Rows<T>(Func<Kestrel.Engine.Binding.BindingRoot, T> read) => _menu.ReadRows(WindowIds.ReceiveAttachments, "Panel/Rewards", read);
        Assert.Equal(["Coins", "Diamonds", "Skill points", "Medals of Honor", "Golden whistle", "Ace", "Red cap", "Equipment"],
            Rows(r => MenuScreenFixture.TextOf(r.Transform, "Kind")));
        // The currencies and items show their icon; players and equipment their picture (or its stand-in).
        string?[] Icon(Kestrel.Engine.Binding.BindingRoot r) =>
            [.. r.Transform.Find("Icons")!.Children.Where(c => c.GameObject.ActiveInHierarchy).Select(c => c.GameObject.Name)];
        // Each inner array names the active children under Icons, so a single name also proves
        // that the other icons are hidden. The last three rows, a player and two pieces of
        // equipment, have none and show Picture instead.
        Assert.Equal([["Coin"], ["Diamond"], ["SkillPoint"], ["Item"], ["Item"], [], [], []], Rows(Icon));
        Assert.Equal([false, false, false, false, false, true, true, true], Rows(r => r.Transform.Find("Picture")!.GameObject.ActiveInHierarchy));
        _menu.Engine.AssertNoErrors();
    }

    [Fact]
    public void Receiving_the_open_mail_collects_only_it_and_closes_it()
    {
        // Two mails with different counts tell the cases apart: the reward list must hold 20 and
        // not 10, and mail 1, still uncollected, keeps receive all available at the end.
        var mailbox = OpenMailbox(30, Mail(1, attachments: Coins(10)), Mail(2, attachments: Coins(20)));
        mailbox.OnEmailClicked(mailbox.Emails[1]);

        Collect(mailbox.OnReceiveClicked);

        Assert.Equal(2, _menu.Game.Server.Receive<CollectAttachmentsRequest>(OpCode.CollectMailAttachments).MailId);
        Assert.Equal([20], _menu.ContextOf<ReceiveAttachmentsContext>(WindowIds.ReceiveAttachments).Rewards.Select(r => r.Count.Value));
        Assert.False(mailbox.ShowOpenPanel.Value);
        Assert.False(mailbox.CanReceiveAttachments.Value);
        Assert.True(mailbox.CanReceiveAll.Value);
    }

    [Fact]
    public void The_delete_read_setting_is_sent_only_when_the_user_switches_it_and_drops_read_mails_with_nothing_left()
    {
        // One mail for each case: read with nothing left, read with attachments to collect, and
        // unread. Only the first may go when the setting is switched on.
        var mailbox = OpenMailbox(30, Mail(1, read: true), Mail(2, read: true, attachments: Coins(5)), Mail(3));
        Assert.False(mailbox.DeleteAllReadMails.Value);
        Assert.Empty(_menu.Sent(OpCode.UpdateSetting));

        // Submitting the toggle itself, not calling the context's handler, takes the path of a
        // user's switch, which is the one that must send the setting.
        _menu.Find(WindowIds.Email, "DeleteRead").GameObject.GetComponent<Kestrel.Engine.UI.Toggle>()!.OnSubmit();
        _menu.Tick();

        var sent = Assert.Single(_menu.Sent(OpCode.UpdateSetting)).Decode<AccountSettingMessage>();
        Assert.True(sent.DeleteMailAfterReading);
        Assert.True(mailbox.DeleteAllReadMails.Value);
        // The read mail with attachments still to collect stays.
        Assert.Equal([2, 3], mailbox.Emails.Select(r => r.MailId));

        // Reading the last unread mail and closing it drops it too.
        mailbox.OnEmailClicked(mailbox.Emails[1]);
        // With mail 1 gone, index 1 was mail 3. Opening it marked it read, and once the panel is
        // closed it has nothing left to keep it in the list.
        mailbox.OnClosePanelClicked();
        Assert.Equal([2], mailbox.Emails.Select(r => r.MailId));
    }

    [Fact]
    public void A_mailbox_opened_with_the_setting_on_shows_it_without_sending_it()
    {
        // The setting must be in place before the window opens, because the context takes the
        // toggle's first value from it.
        _menu.Session.ProfileManager.Setting = new AccountSettingMessage { DeleteMailAfterReading = true };

        var mailbox = OpenMailbox(30, Mail(1));

        Assert.True(mailbox.DeleteAllReadMails.Value);
        Assert.True(_menu.Find(WindowIds.Email, "DeleteRead").GameObject.GetComponent<Kestrel.Engine.UI.Toggle>()!.IsOn);
        // Told the value the account already holds, as a toggle set from the context would tell it.
        mailbox.OnDeleteAllReadMailsToggleValueChanged(true);
        // Covers both the opening and the direct call above: a value equal to the account's own
        // must not go to the server.
        Assert.Empty(_menu.Sent(OpCode.UpdateSetting));
    }

    [Fact]
    public void The_back_key_first_closes_the_open_mail_then_leaves_for_the_main_menu()
    {
        var mailbox = OpenMailbox(30, Mail(1));
        mailbox.OnEmailClicked(mailbox.Emails[0]);

        // The first press is used up by the open panel, so the mailbox window itself stays.
        _menu.PressBack();
        Assert.False(mailbox.ShowOpenPanel.Value);
        Assert.Equal([WindowIds.Email], _menu.OpenWindows());

        _menu.PressBack();
        Assert.Equal([WindowIds.MainMenu], _menu.OpenWindows());
        // The session's inbox manager outlives the window, so a context that stayed in its
        // listeners would be kept alive and still be told of changes after closing.
        Assert.DoesNotContain(mailbox, _menu.Session.InboxManager.Listeners);
    }
}
