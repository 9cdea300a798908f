using Kestrel.Engine.UI;

namespace Kestrel.Menus;

/// <summary>
/// A text key beside a label. Editing a screen fills the label from the table (<see cref="OnValidate"/>); at run time the
/// label shows the text stored with the screen and this component does nothing.
/// </summary>
public sealed class LocalizedText : Behaviour
{
    [LocalizedKey]
    public string key = "";

    /// <summary>Sets the label beside this component to the key's display text.</summary>
    public void OnValidate()
    {
        if (GetComponent<Text>() is { } label)
            label.text = LocalizationManager.Instance.GetLocalizedValue(key);
    }
}
