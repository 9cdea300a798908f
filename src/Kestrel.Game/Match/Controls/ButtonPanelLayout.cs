using Kestrel.Engine.Animation;
using Kestrel.Engine.UI;

namespace Kestrel.Matches.Controls;

/// <summary>The labels of the three action buttons in each of the panel's four layouts.</summary>
public class ButtonPanelLayout : Behaviour
{
    public Animator? animator;
    public Text?[] labels = [];

    /// <summary>The labels of a layout; the live match's unless a scene plays other actions on the same layouts.</summary>
    public Func<string?, (string A, string B, string C)> labelsFor = LabelsFor;

    private string? _shown;

    /// <summary>What A, B and C do in a layout.</summary>
    public static (string A, string B, string C) LabelsFor(string? layout) => layout switch
    {
        ButtonController.Offence => ("SHOOT", "PASS", "DRIVE"),
        ButtonController.OffenceNoBall => ("REBOUND", "STANCE", "SCREEN"),
        ButtonController.Defense => ("BLOCK", "STEAL", "SPRINT"),
        _ => ("REBOUND", "PICK UP", "BOX OUT"),
    };

    protected override void LateUpdate()
    {
        string? layout = animator is { HasController: true } a ? a.GetCurrentAnimatorStateInfo(0).Name : null;
        if (layout == _shown)
            return;
        _shown = layout;
        (string A, string B, string C) l = labelsFor(layout);
        string[] texts = [l.A, l.B, l.C];
        for (int i = 0; i < texts.Length && i < labels.Length; i++)
        {
            if (labels[i] is { } label)
                label.text = texts[i];
        }
    }
}
