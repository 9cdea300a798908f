/*
 * Shows the inbox held by the session's InboxManager and turns clicks into calls on that model.
 * The constructor registers as a listener, shows the mails already there, then asks for a load;
 * the answers come back through OnLoadMails and OnCollectedAttachments, which close the waiting
 * dialog. Rows are copies, so each path that may change the model's list ends in Refresh, which
 * rebuilds them. A click finds the mail behind a row by its MailId and fills the open panel's
 * properties from it.
 */
using Kestrel.ClientModels;
using Kestrel.Engine.Binding;
using Protocol;

namespace Kestrel.Menus;

/// <summary>
/// The mailbox: one row per mail of the inbox model, the open mail with its text and attachments, collecting the
/// attachments of one mail or of all, and the account setting that drops read mails. Rows mirror the model's list
/// at the last <see cref="Refresh"/>.
/// </summary>
public sealed class EmailViewContext : BindingContext, IBackButtonHandler, IInboxManagerListener, IDisposable
{
    public const string WindowId = WindowIds.Email;

    private readonly ModelSession _session;

    public EmailViewContext()
    {
        _session = ModelSession.Instance;
        // Registered before LoadMails, so that its answer reaches OnLoadMails; that callback
        // closes the waiting dialog opened below.
        Inbox.Listeners.Add(this);
        Refresh();
        WindowManager.Instance?.OpenWaitingDialog();
        Inbox.LoadMails();
        DeleteAllReadMails.Value = _session.ProfileManager.Setting?.DeleteMailAfterReading ?? false;
    }

    private InboxManager Inbox => _session.InboxManager;

    public BindableCollection<EmailContext> Emails { get; } = [];

    public BindableProperty<bool> CanReceiveAll { get; } = new();

    public BindableProperty<bool> DeleteAllReadMails { get; } = new();

    /// <summary>
    /// Set by a row click and kept after the panel closes; OnReceiveClicked collects for this id.
    /// </summary>
    public int OpeningMailId { get; private set; }

    public BindableProperty<bool> ShowOpenPanel { get; } = new();

    public BindableProperty<string> Title { get; } = new("");

    public BindableProperty<string> Content { get; } = new("");

    public BindableProperty<bool> HasAttachments { get; } = new();

    public BindableCollection<RewardContext> Attachments { get; } = [];

    public BindableProperty<bool> CanReceiveAttachments { get; } = new();

    public void Refresh()
    {
        var rows = new List<EmailContext>(Inbox.Mails.Count);
        foreach (var mail in Inbox.Mails)
            rows.Add(new EmailContext(mail, Inbox.MaxDays));
        Emails.Reset(rows);
        // One mail with an unusable count blocks collecting for the whole inbox: with one untaken
        // mail of count 5 and another of count -1 this is false, though the first can still be
        // collected from its own panel.
        CanReceiveAll.Value = Inbox.Mails.Exists(HasUntakenAttachments) && !Inbox.Mails.Exists(HasBrokenAttachments);
    }

    /// <summary>
    /// An empty attachment list counts as none, the same as null.
    /// </summary>
    private static bool HasUntakenAttachments(InboxMessage mail) => !mail.GotAttachment && mail.Attachments is { Count: > 0 };

    // A mail whose reward the server sent with a negative count grants nothing here.
    private static bool HasBrokenAttachments(InboxMessage mail) =>
        !mail.GotAttachment && mail.Attachments is { } list && list.Exists(a => !ServerAmount.Usable(a.Count));

    public void OnEmailClicked(EmailContext row)
    {
        ArgumentNullException.ThrowIfNull(row);
        OpeningMailId = row.MailId;
        // Rows date from the last Refresh, so the model may no longer hold this mail; the panel is
        // then hidden rather than left showing another mail's text.
        var mail = Inbox.Mails.Find(m => m.MailId == row.MailId);
        if (mail is null)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Mail {0} not found", row.MailId));
            ShowOpenPanel.Value = false;
            return;
        }
        Title.Value = mail.Title ?? "";
        Content.Value = mail.Content ?? "";
        HasAttachments.Value = row.HasAttachment.Value;
        CanReceiveAttachments.Value = HasAttachments.Value && !mail.GotAttachment && !HasBrokenAttachments(mail);
        var attachments = new List<RewardContext>();
        if (mail.Attachments is { } list)
        {
            foreach (var attachment in list)
                attachments.Add(new RewardContext(attachment));
        }
        Attachments.Reset(attachments);
        // Row and model are both marked here, so the row changes without a Refresh and a second
        // click does not call ReadMail again.
        if (!mail.Read)
        {
            row.IsRead.Value = true;
            mail.Read = true;
            Inbox.ReadMail(mail.MailId);
        }
        ShowOpenPanel.Value = true;
    }

    /// <summary>
    /// Also run by the back button and after a collection. The rows are rebuilt after
    /// DeleteReadMails, since they do not follow the model's list by themselves.
    /// </summary>
    public void OnClosePanelClicked()
    {
        ShowOpenPanel.Value = false;
        Inbox.DeleteReadMails();
        Refresh();
    }

    public void OnReceiveClicked()
    {
        // Stays open until OnCollectedAttachments closes it.
        WindowManager.Instance?.OpenWaitingDialog();
        Inbox.CollectMailAttachments(OpeningMailId);
    }

    public void OnReceiveAllClicked()
    {
        WindowManager.Instance?.OpenWaitingDialog();
        Inbox.CollectMailAttachments();
    }

    /// <summary>
    /// Written by the setting's toggle. A value the account already holds (the screen showing its start-up value)
    /// sends nothing: only the user's switch goes to the server.
    /// </summary>
    public void OnDeleteAllReadMailsToggleValueChanged(bool value)
    {
        // A missing setting counts as off, as in the constructor.
        if (value == (_session.ProfileManager.Setting?.DeleteMailAfterReading ?? false))
        {
            DeleteAllReadMails.Value = value;
            return;
        }
        _session.ProfileManager.UpdateSetting(new AccountSettingMessage { DeleteMailAfterReading = value });
        DeleteAllReadMails.Value = value;
        Inbox.DeleteReadMails();
        Refresh();
    }

    /// <summary>
    /// With a mail open, the first press only closes its panel; the next one leaves for the main
    /// menu.
    /// </summary>
    public void OnBackClicked()
    {
        if (ShowOpenPanel.Value)
            OnClosePanelClicked();
        else
            WindowManager.Instance?.Open(WindowIds.MainMenu, closeOthers: true, null);
    }

    public void OnLoadMails()
    {
        WindowManager.Instance?.CloseWaitingDialog();
        Refresh();
    }

    public void OnCollectedAttachments(IEnumerable<int> mailIds)
    {
        ArgumentNullException.ThrowIfNull(mailIds);
        WindowManager.Instance?.CloseWaitingDialog();
        // As a set, an id that is listed twice adds its rewards once.
        var collected = new HashSet<int>(mailIds);
        var received = new ReceiveAttachmentsContext();
        foreach (var row in Emails)
        {
            if (!collected.Contains(row.MailId))
                continue;
            // Rewards are read from the model before OnClosePanelClicked below, whose
            // DeleteReadMails and Refresh may drop these mails and their rows.
            if (Inbox.Mails.Find(m => m.MailId == row.MailId)?.Attachments is not { } attachments)
                continue;
            foreach (var attachment in attachments)
                received.Rewards.Add(new RewardContext(attachment));
        }
        CanReceiveAttachments.Value = false;
        OnClosePanelClicked();
        WindowManager.Instance?.Open(ReceiveAttachmentsContext.WindowId, closeOthers: false, received);
    }

    /// <summary>
    /// Without this the inbox would keep a reference to the closed mailbox and go on calling it.
    /// </summary>
    public void Dispose() => Inbox.Listeners.Remove(this);

    /// <summary>One mailbox row.</summary>
    public sealed class EmailContext : BindingContext
    {
        public EmailContext()
        {
        }

        public EmailContext(InboxMessage mail, int maxDays)
        {
            ArgumentNullException.ThrowIfNull(mail);
            MailId = mail.MailId;
            Title.Value = mail.Title ?? "";
            HasAttachment.Value = mail.Attachments is { Count: > 0 };
            IsRead.Value = mail.Read;
            // Whole days, rounded down; a negative age (a clock ahead of the server's) counts as sent today.
            SendDate.Value = Math.Max(0, (int)Math.Floor(mail.SendTime.TotalDays));
            // With maxDays 30, a mail 2.7 days old has SendDate 2 and 28 days left; one 31 days
            // old shows 0, not -1.
            DaysLeft.Value = Math.Max(0, maxDays - SendDate.Value);
        }

        public int MailId { get; set; }

        public BindableProperty<string> Title { get; } = new("");

        public BindableProperty<bool> HasAttachment { get; } = new();

        public BindableProperty<bool> IsRead { get; } = new();

        public BindableProperty<int> SendDate { get; } = new();

        public BindableProperty<int> DaysLeft { get; } = new();
    }
}
