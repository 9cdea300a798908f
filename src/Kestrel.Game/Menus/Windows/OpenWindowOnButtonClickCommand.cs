using Kestrel.Engine.Binding;

namespace Kestrel.Menus;

/// <summary>A button that opens a window by id, closing the others, then runs the context method bound to it, if any.</summary>
public sealed class OpenWindowOnButtonClickCommand : ButtonClickCommand
{
    public string WindowNameToOpen { get; set; } = "";

    protected override void OnClicked()
    {
        WindowManager? manager = WindowManager.Instance;
        if (manager == null)
            Log.Warning("No window manager found.");
        else if (string.IsNullOrEmpty(WindowNameToOpen))
            Log.Warning("No window id set.");
        else
            manager.Open(WindowNameToOpen, closeOthers: true, null);
        if (MethodName.Length > 0)
            base.OnClicked();
    }
}
