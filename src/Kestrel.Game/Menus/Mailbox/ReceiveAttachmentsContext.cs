using Kestrel.Engine.Binding;

namespace Kestrel.Menus;

/// <summary>What a collection of mail attachments brought, shown over the mailbox; the mailbox fills it.</summary>
public sealed class ReceiveAttachmentsContext : BindingContext, IBackButtonHandler
{
    public const string WindowId = WindowIds.ReceiveAttachments;

    public BindableCollection<RewardContext> Rewards { get; } = [];

    /// <summary>Closes only this window: the mailbox behind it stays as it was.</summary>
    public void OnBackClicked() => WindowManager.Instance?.Close(WindowId);
}
