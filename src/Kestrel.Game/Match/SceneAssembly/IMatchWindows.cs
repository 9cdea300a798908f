namespace Kestrel.Matches.SceneAssembly;

/// <summary>The menu windows the match screens open: the window manager.</summary>
public interface IMatchWindows
{
    /// <summary>Whether a window of that id can be opened.</summary>
    bool HasWindow(string windowId);

    /// <summary>Opens the window, closing the others, without a context.</summary>
    void Open(string windowId);

    void OpenWaitingDialog();
}
