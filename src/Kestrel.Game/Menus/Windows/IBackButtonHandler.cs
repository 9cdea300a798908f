namespace Kestrel.Menus;

/// <summary>A screen context that answers the device's back key (Escape or Backspace on the desktop).</summary>
public interface IBackButtonHandler
{
    void OnBackClicked();
}
