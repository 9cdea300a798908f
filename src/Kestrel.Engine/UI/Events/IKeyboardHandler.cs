namespace Kestrel.Engine.UI;

/// <summary>
/// Takes the keyboard while its object is selected: key downs first (return true to keep one from the event system's
/// own use: Tab moving focus, Enter submitting, arrows moving), then the typed characters.
/// </summary>
public interface IKeyboardHandler
{
    bool OnKeyDown(KeyCode key);

    void OnCharacter(char character);
}
