using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel.Menus;

/// <summary>Clicks the button of its own object when <see cref="key"/> goes down (a keyboard shortcut); a button that is not interactable ignores it.</summary>
public sealed class KeyButton : Behaviour
{
    public KeyCode key { get; set; }

    /// <summary>The button of its own object, taken at creation.</summary>
    public Button? button { get; set; }

    public void Down()
    {
        if (button is { Interactable: true })
            button.Click();
    }

    public void Up()
    {
    }

    /// <summary>Writes the caption of the button (its first text widget) to the log.</summary>
    public void LogOnClick() => Log.Info("LogOnClick() - " + (GetComponentInChildren<Text>()?.text ?? ""));

    protected override void Awake() => button ??= GetComponent<Button>();

    // The shortcut's button shows no transition of its own.
    protected override void Start()
    {
        if (button is not null)
            button.TargetGraphic = null;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(key))
            Down();
    }
}
