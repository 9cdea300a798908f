using Kestrel.Matches.SceneAssembly;

namespace Kestrel.Matches.Display;

/// <summary>The button of the dialog shown when the game-server connection is lost: back to the login scene.</summary>
public class ReconnectView : Behaviour
{
    public const string LoginScene = "Login";

    private Kestrel.Engine.UI.Button? _button;

    // The button on the view's own object, when there is one, presses OK.
    protected override void OnEnable()
    {
        _button = GetComponent<Kestrel.Engine.UI.Button>();
        if (_button != null)
            _button.onClick += OnOkPressed;
    }

    protected override void OnDisable()
    {
        if (_button != null)
            _button.onClick -= OnOkPressed;
        _button = null;
    }

    public void OnOkPressed()
    {
        if (SceneManager.IsRegistered(LoginScene))
        {
            MatchServices.Windows?.OpenWaitingDialog();
            SceneManager.LoadSceneAsync(LoginScene);
            return;
        }
        // Until the login scene exists the way back is the end view's: the start scene, or leaving. Nothing loads
        // in the background then, so no waiting dialog is left open.
        Log.Warning("the login scene is not available; going back to the start");
        EndView.Leave();
    }
}
