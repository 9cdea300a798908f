using Kestrel.AIGame;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Menus;

namespace Kestrel.Desktop;

/// <summary>
/// The developer's --press: clicks a button of an open window, or of a scene's screen (a canvas at a scene's root,
/// such as the AI match's), as the pointer would, so that a fixed-length run (which reads no pointer) can reach the
/// screens behind the first and play a match on.
/// </summary>
public static class WidgetPress
{
    /// <summary>
    /// Frames an action button of the match stays down after a press, a quick tap (0.1 s at 1/60 s a frame): longer
    /// than a frame of the match, which runs at its own rate, so the match sees the press and then the release.
    /// </summary>
    public const int HeldFrames = 6;

    private const string KeyPrefix = "key:";

    private static readonly List<(GameButton Button, int Frames)> Held = [];

    /// <summary>
    /// Clicks the button or toggle at <paramref name="path"/> ("/"-separated, from a window's child) of the topmost
    /// open window that has it, else of the first screen of the loaded scenes that has it. An action button of the
    /// match goes down now and comes up at the <see cref="HeldFrames"/>th <see cref="ReleaseHeld"/> after.
    /// "key:NAME" presses and releases a key instead (key:End, key:PageDown), as the keyboard would.
    /// </summary>
    /// <returns>False, with <paramref name="why"/>, when no open window or screen has an active button or toggle there.</returns>
    public static bool Click(string path, out string why)
    {
        why = "";
        if (path.StartsWith(KeyPrefix, StringComparison.Ordinal))
        {
            if (!Enum.TryParse(path.AsSpan(KeyPrefix.Length), ignoreCase: true, out KeyCode key) || key == KeyCode.None)
            {
                why = "no such key";
                return false;
            }
            EventSystem.KeyDown(key);
            EventSystem.KeyUp(key);
            return true;
        }
        if (WindowManager.Instance is { } manager)
        {
            for (int i = manager.Transform.ChildCount - 1; i >= 0; i--)
            {
                var window = manager.Transform.GetChild(i).GameObject;
                if (window.ActiveSelf && Press(window.Transform.Find(path)?.GameObject))
                    return true;
            }
        }
        foreach (Scene scene in SceneManager.LoadedScenes)
        {
            foreach (GameObject root in scene.RootObjects)
            {
                if (root.ActiveSelf && root.GetComponent<Canvas>() is not null && Press(root.Transform.Find(path)?.GameObject))
                    return true;
            }
        }
        why = "no open window or screen has a button or toggle there";
        return false;
    }

    /// <summary>Called once a frame: lets go of the action buttons <see cref="Click"/> pressed <see cref="HeldFrames"/> frames ago.</summary>
    public static void ReleaseHeld()
    {
        for (int i = Held.Count - 1; i >= 0; i--)
        {
            (GameButton button, int frames) = Held[i];
            if (frames > 1)
            {
                Held[i] = (button, frames - 1);
                continue;
            }
            Held.RemoveAt(i);
            button.OnPointerUp(new PointerEventData(0, default));
        }
    }

    private static bool Press(GameObject? target)
    {
        if (target is not { ActiveInHierarchy: true })
            return false;
        // An action button of the match is held as the finger holds it (its C also carries a plain button).
        if (target.GetComponent<GameButton>() is { } action)
        {
            action.OnPointerDown(new PointerEventData(0, default));
            Held.Add((action, HeldFrames));
            return true;
        }
        if (target.GetComponent<Button>() is { } button)
        {
            button.Click();
            return true;
        }
        // A list's row that is a toggle (a shop item) is clicked as the pointer clicks it.
        if (target.GetComponent<Toggle>() is { } toggle)
        {
            toggle.OnPointerClick(new PointerEventData(0, default));
            return true;
        }
        return false;
    }
}
