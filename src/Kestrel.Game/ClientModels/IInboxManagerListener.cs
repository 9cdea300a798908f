/*
 * InboxManager calls these after updating its mails; the list of collected ids may be empty.
 */
namespace Kestrel.ClientModels;

public interface IInboxManagerListener
{
    void OnLoadMails();

    void OnCollectedAttachments(IEnumerable<int> mailIds);
}
