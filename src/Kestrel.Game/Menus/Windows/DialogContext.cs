using Kestrel.Engine.Binding;

namespace Kestrel.Menus;

/// <summary>
/// The context of the one- and two-button dialogs: the message, the captions and the callback told which button
/// was chosen. A choice closes the dialog first, so the callback may open another one.
/// </summary>
public sealed class DialogContext : BindingContext, IBackButtonHandler
{
    public BindableProperty<string> Content { get; } = new("");

    public BindableProperty<string> FirstButtonText { get; } = new("");

    /// <summary>Empty in a one-button dialog.</summary>
    public BindableProperty<string> OtherButtonText { get; } = new("");

    /// <summary><see cref="WindowIds.SingleChoice"/> or <see cref="WindowIds.DoubleChoice"/>.</summary>
    public string WindowId { get; set; } = WindowIds.SingleChoice;

    /// <summary>Called with the chosen button's index (0 first, 1 other); may be absent.</summary>
    public Action<int>? OnButtonClickedCallback { get; set; }

    public void OnFirstButtonClicked() => OnButtonClicked(0);

    public void OnOtherButtonClicked() => OnButtonClicked(1);

    /// <summary>The button the back key answers with: the first unless the opener says otherwise.</summary>
    public int BackButtonIndex { get; set; }

    public void OnBackClicked() => OnButtonClicked(BackButtonIndex);

    public void OnButtonClicked(int index)
    {
        WindowManager? manager = WindowManager.Instance;
        manager?.Close(WindowId);
        OnButtonClickedCallback?.Invoke(index);
        // Dialogs asked for while this one was up (the callback's own among them) come now, in the order asked.
        manager?.ShowQueuedDialog();
    }
}
