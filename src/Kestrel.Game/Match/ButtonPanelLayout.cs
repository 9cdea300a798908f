using Kestrel.Engine.Animation;
using Kestrel.Engine.UI;

namespace Kestrel.Matches;

/// <summary>The labels of the three action buttons in each of the panel's four layouts; a button with no action there is hidden.</summary>
public class ButtonPanelLayout : Behaviour
{
    public Animator? animator;
    public Text?[] labels = [];
    public GameObject?[] buttons = [];

    private string? _shown;

    /// <summary>The labels of A, B and C in a layout; empty for a button without an action.</summary>
    public static (string A, string B, string C) LabelsFor(string? layout) => layout switch
    {
        ButtonController.Offence => ("SHOOT", "PASS", "DRIVE"),
        ButtonController.OffenceNoBall => ("JUMP", "STANCE", "SCREEN"),
        ButtonController.Defense => ("BLOCK", "STEAL", "SPRINT"),
        _ => ("REBOUND", "PICK UP", ""),
    };

    protected override void LateUpdate()
    {
        string? layout = animator is { HasController: true } a ? a.GetCurrentAnimatorStateInfo(0).Name : null;
        if (layout == _shown)
            return;
        _shown = layout;
        (string A, string B, string C) l = LabelsFor(layout);
        string[] texts = [l.A, l.B, l.C];
        for (int i = 0; i < texts.Length; i++)
        {
            if (i < labels.Length && labels[i] is { } label)
                label.text = texts[i];
            if (i < buttons.Length && buttons[i] is { } button && button.ActiveSelf != (texts[i].Length > 0))
                button.SetActive(texts[i].Length > 0);
        }
    }
}
