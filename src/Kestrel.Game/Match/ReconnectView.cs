namespace Kestrel.Matches;

/// <summary>The button of the dialog shown when the game-server connection is lost: back to the login scene.</summary>
public class ReconnectView : Behaviour
{
    public const string LoginScene = "Login";

    public void OnOkPressed()
    {
        MatchServices.Windows?.OpenWaitingDialog();
        if (SceneManager.IsRegistered(LoginScene))
        {
            SceneManager.LoadSceneAsync(LoginScene);
            return;
        }
        // Until the login scene exists the way back is the start scene.
        Log.Warning("the login scene is not available; going back to the start");
        EndView.Leave();
    }
}
