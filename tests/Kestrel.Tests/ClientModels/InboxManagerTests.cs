/*
 * Checks the inbox model against a scripted server over a real connection. The constructor
 * registers a journal as listener, which records inbox loads and collected mail ids. Load and
 * Collect script the reply, call the model, and dispatch frames until the journal shows the
 * result. The tests then compare the mail list, the requests the server received and the journal.
 */
using Kestrel.ClientModels;
using Kestrel.Tests.Engine;
using Protocol;

namespace Kestrel.Tests.ClientModels;

[Collection(EngineCollection.Name)]
public sealed class InboxManagerTests : IDisposable
{
    private readonly EngineFixture _engine = new();
    private readonly GameServerSession _game = new();
    private readonly Journal _journal = new();

    public InboxManagerTests() => Inbox.AddListener(_journal);

    public void Dispose()
    {
        _game.Dispose();
        _engine.Dispose();
    }

    private InboxManager Inbox => _game.Session.InboxManager;

    private static InboxMessage Mail(int id, bool attachments = false, bool read = false, bool got = false) => new()
    {
        MailId = id,
        Read = read,
        GotAttachment = got,
        Attachments = attachments ? [new RewardMessage { Type = RewardType.Coin, Count = 10 }] : null,
        Title = "mail " + id,
    };

    private void Load(params InboxMessage[] mails)
    {
        // The journal adds up over a whole test, so the wait is for a count above this snapshot; a
        // fixed count would already be met on a second load.
        var loads = _journal.Loads;
        _game.Peer.Reply(OpCode.LoadInbox, () => new LoadInboxResponse { MaxDays = 30, Messages = [.. mails] });
        Inbox.LoadMails();
        _game.DispatchUntil(() => _journal.Loads > loads, "the inbox");
    }

    /// <summary>
    /// Returns the ids that the listener was told of for this one collection; null asks for every
    /// mail. The reply is empty, so the ids come from the model and not from the server.
    /// </summary>
    private List<int> Collect(int? mailId)
    {
        var count = _journal.Collected.Count;
        _game.Peer.Reply(OpCode.CollectMailAttachments, () => new EmptyMessage());
        Inbox.CollectMailAttachments(mailId);
        var request = _game.Server.Receive<CollectAttachmentsRequest>(OpCode.CollectMailAttachments);
        Assert.Equal(mailId, request.MailId);
        _game.DispatchUntil(() => _journal.Collected.Count > count, "the collection");
        return _journal.Collected[^1];
    }

    [Fact]
    public void Reloading_appends_new_mails_and_replaces_known_ones()
    {
        Load(Mail(1), Mail(2));

        // Mail 1 is known and is replaced in its place, while mail 3 is appended, which gives 1,
        // 2, 3. Mail 2 stays although this reply lacks it.
        Load(Mail(1, read: true), Mail(3));

        Assert.Equal(30, Inbox.MaxDays);
        Assert.Equal([1, 2, 3], Inbox.Mails.Select(m => m.MailId));
        Assert.True(Inbox.Mails[0].Read);
        Assert.Equal(2, _journal.Loads);
    }

    [Fact]
    public void Read_mail_is_one_way()
    {
        Load(Mail(4));

        Inbox.ReadMail(4);

        Assert.Equal(4, _game.Server.Receive<ReadMailRequest>(OpCode.ReadMail).MailId);
        // No reply is awaited and the local mail stays unread after the request.
        Assert.False(Inbox.Mails[0].Read);
    }

    [Fact]
    public void Collecting_marks_only_mails_with_untaken_attachments()
    {
        Load(Mail(1, attachments: true), Mail(2), Mail(3, attachments: true, read: true, got: true), Mail(4, attachments: true));

        Assert.Equal([4], Collect(4));
        Assert.Empty(Collect(4));
        // Only mail 1 is left: 2 has no attachments, 3 was taken before and 4 was taken by the
        // first call.
        Assert.Equal([1], Collect(null));

        Assert.Equal([true, false, true, true], Inbox.Mails.Select(m => m.Read));
        Assert.Equal([true, false, true, true], Inbox.Mails.Select(m => m.GotAttachment));
    }

    [Fact]
    public void One_reply_answers_every_waiting_collection()
    {
        // No reply is scripted here, so both requests are waiting when the single answer is
        // pushed.
        Load(Mail(1, attachments: true), Mail(2, attachments: true));
        Inbox.CollectMailAttachments(1);
        Inbox.CollectMailAttachments(2);
        _game.Server.Receive(OpCode.CollectMailAttachments);
        _game.Server.Receive(OpCode.CollectMailAttachments);

        _game.Push(OpCode.CollectMailAttachments, new EmptyMessage());

        Assert.Equal([[1], [2]], _journal.Collected);
    }

    [Theory]
    [InlineData(null, new[] { 1, 2, 3, 4 })]
    [InlineData(false, new[] { 1, 2, 3, 4 })]
    [InlineData(true, new[] { 2, 4 })]
    public void Read_mails_are_dropped_only_when_the_account_asks(bool? deleteAfterReading, int[] kept)
    {
        _game.Session.ProfileManager.Setting = new AccountSettingMessage { DeleteMailAfterReading = deleteAfterReading };
        // Mail 1 is read and has nothing to take, and mail 3 is read and emptied, so both may go.
        // Mail 2 still holds attachments and mail 4 is unread, so they stay even with the setting
        // on.
        Load(Mail(1, read: true), Mail(2, attachments: true, read: true), Mail(3, attachments: true, read: true, got: true), Mail(4));

        Inbox.DeleteReadMails();

        Assert.Equal(kept, Inbox.Mails.Select(m => m.MailId));
    }

    private sealed class Journal : IInboxManagerListener
    {
        public int Loads;
        public readonly List<List<int>> Collected = [];

        public void OnLoadMails() => Loads++;

        public void OnCollectedAttachments(IEnumerable<int> mailIds) => Collected.Add([.. mailIds]);
    }
}
