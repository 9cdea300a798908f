/*
 * Checks that sessions are cached by id, that their models carry that id, and which connection a
 * session gets when none was assigned.
 */
using Kestrel.ClientModels;
using Kestrel.Net;

namespace Kestrel.Tests.ClientModels;

public sealed class ModelSessionTests
{
    [Fact]
    public void A_session_is_made_once_per_id_with_its_own_models()
    {
        // Sessions stay in a static table, so these tests use negative ids, apart from those
        // GameServerSession counts up from 1000.
        var session = ModelSession.GetInstance(-77);

        Assert.Same(session, ModelSession.GetInstance(-77));
        Assert.Same(session, ModelSession.Instances[-77]);
        Assert.All(new IModelManager[] { session.ProfileManager, session.Save, session.Shop, session.LoginManager, session.InboxManager, session.LadderMatch },
            model => Assert.Equal(-77, model.Id));
        Assert.Same(ModelSession.Instance, ModelSession.GetInstance(0));
    }

    [Fact]
    public void Only_the_clients_own_session_falls_back_to_the_game_connection()
    {
        Assert.Null(ModelSession.GetInstance(-78).Connection);
        // The client's own session has id 0, and it alone finds a connection without being given
        // one.
        Assert.Same(Client.GameInstance, ModelSession.Instance.Connection);

        // A model cannot send without a connection, and says so.
        var error = Assert.Throws<InvalidOperationException>(() => ModelSession.GetInstance(-78).InboxManager.LoadMails());
        Assert.Contains("no connection", error.Message);
    }
}
