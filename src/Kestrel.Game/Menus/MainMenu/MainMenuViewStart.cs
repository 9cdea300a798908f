using Kestrel.Configuration;

namespace Kestrel.Menus;

/// <summary>The analytics events of the main menu's play and ladder buttons; the button on this object sends the one its kind names.</summary>
public sealed class MainMenuViewStart : Behaviour
{
    private Kestrel.Engine.UI.Button? _button;

    /// <summary>The ladder button's event when true, the play button's when false.</summary>
    public bool Ladder { get; set; }

    public void OnMMStart() => MainMenuView.Track(Settings.General.Analytics.PlayatMMEventToken);

    public void OnPlayLadder() => MainMenuView.Track(Settings.General.Analytics.PlayLadderEventToken);

    protected override void OnEnable()
    {
        _button = GetComponent<Kestrel.Engine.UI.Button>();
        if (_button != null)
            _button.onClick += OnClicked;
    }

    protected override void OnDisable()
    {
        if (_button != null)
            _button.onClick -= OnClicked;
        _button = null;
    }

    private void OnClicked()
    {
        if (Ladder)
            OnPlayLadder();
        else
            OnMMStart();
    }
}
