using Kestrel.Engine.UI;
using Kestrel.Menus;

namespace Kestrel.Desktop;

/// <summary>
/// The developer's --press: clicks a button of an open window as the pointer would, so that a fixed-length run
/// (which reads no pointer) can reach the screens behind the first.
/// </summary>
public static class WidgetPress
{
    /// <summary>Clicks the button or toggle at <paramref name="path"/> ("/"-separated, from a window's child) of the topmost open window that has it.</summary>
    /// <returns>False, with <paramref name="why"/>, when no open window has an active button or toggle there.</returns>
    public static bool Click(string path, out string why)
    {
        var manager = WindowManager.Instance;
        if (manager == null)
        {
            why = "no window is open";
            return false;
        }
        for (int i = manager.Transform.ChildCount - 1; i >= 0; i--)
        {
            var window = manager.Transform.GetChild(i).GameObject;
            if (!window.ActiveSelf)
                continue;
            var target = window.Transform.Find(path)?.GameObject;
            if (target is not { ActiveInHierarchy: true })
                continue;
            if (target.GetComponent<Button>() is { } button)
            {
                button.Click();
                why = "";
                return true;
            }
            // A list's row that is a toggle (a shop item) is clicked as the pointer clicks it.
            if (target.GetComponent<Toggle>() is { } toggle)
            {
                toggle.OnPointerClick(new PointerEventData(0, default));
                why = "";
                return true;
            }
        }
        why = "no open window has a button or toggle there";
        return false;
    }
}
