using Protocol;

namespace Kestrel.ClientModels;

/// <summary>The user's mails: loading, reading, collecting attachments and dropping read mails locally.</summary>
public sealed class InboxManager : IModelManager, IListenerInvoker<IInboxManagerListener>
{
    public InboxManager(int id)
        : base(id)
    {
    }

    public List<IInboxManagerListener> Listeners { get; set; } = [];

    /// <summary>The mails; one list for the manager's whole life (a reset empties it in place).</summary>
    public List<InboxMessage> Mails { get; } = [];

    /// <summary>Days a mail stays in the mailbox, from the last inbox reply.</summary>
    public int MaxDays { get; set; }

    public void Reset() => Mails.Clear();

    public void LoadMails() => Connection.RequestMessage<LoadInboxResponse>(OpCode.LoadInbox, OnLoadInbox);

    /// <summary>Tells the server a mail was read; the screen sets the local flag itself.</summary>
    public void ReadMail(int mailId) =>
        Connection.WriteMessage(OpCode.ReadMail, new ReadMailRequest { MailId = mailId });

    /// <summary>Collects the attachments of one mail, or of every mail when <paramref name="mailId"/> is null.</summary>
    public void CollectMailAttachments(int? mailId = null) =>
        Connection.RequestMessage<CollectAttachmentsRequest, EmptyMessage>(OpCode.CollectMailAttachments,
            new CollectAttachmentsRequest { MailId = mailId }, _ => OnCollectedAttachments(mailId));

    /// <summary>When the account asks for it, drops the read mails that hold nothing left to collect. Local only.</summary>
    public void DeleteReadMails()
    {
        if (Session.ProfileManager.Setting?.DeleteMailAfterReading != true)
            return;
        Mails.RemoveAll(mail => mail.Read && !HasUntakenAttachments(mail));
    }

    private static bool HasUntakenAttachments(InboxMessage mail) =>
        !mail.GotAttachment && mail.Attachments is { Count: > 0 };

    private void OnLoadInbox(LoadInboxResponse response)
    {
        MaxDays = response.MaxDays;
        if (response.Messages is not null)
        {
            foreach (var mail in response.Messages)
            {
                // A reload carries mails already held: the newer record takes the old one's place.
                var index = Mails.FindIndex(m => m.MailId == mail.MailId);
                if (index >= 0)
                    Mails[index] = mail;
                else
                    Mails.Add(mail);
            }
        }
        this.InvokeListeners(l => l.OnLoadMails());
    }

    // The reply carries nothing: its arrival is the server's word that the attachments were handed out.
    private void OnCollectedAttachments(int? mailId)
    {
        var collected = new List<int>();
        foreach (var mail in Mails)
        {
            if (mailId is { } id && mail.MailId != id)
                continue;
            if (!HasUntakenAttachments(mail))
                continue;
            mail.Read = true;
            mail.GotAttachment = true;
            collected.Add(mail.MailId);
        }
        this.InvokeListeners(l => l.OnCollectedAttachments(collected));
    }
}
