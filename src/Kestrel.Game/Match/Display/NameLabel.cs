using System.Numerics;
using Kestrel.Engine.UI;
using Protocol;

namespace Kestrel.Matches.Display;

/// <summary>
/// A name floating over a player: it follows the player's ground position with a fixed offset. The label shows the
/// name and, among its children, the icon of the player's court position.
/// </summary>
public class NameLabel : Behaviour
{
    /// <summary>Height of the icon above the text's top, scene units.</summary>
    public const float IconGap = 0.12f;

    public Transform? playerTransform;
    public Vector3 Offset;

    /// <summary>The name shown.</summary>
    public string Text = "";

    protected override void LateUpdate()
    {
        if (playerTransform == null || playerTransform.IsDestroyed)
            return;
        Vector3 p = playerTransform.Position;
        Transform.LocalPosition = new Vector3(p.X, 0f, p.Z) + Offset;
    }

    /// <summary>The position icon shown: child position − 2 (Center 0 … PointGuard 4); null when none is shown.</summary>
    public GameObject? ShownIcon
    {
        get
        {
            for (int i = 0; i < Transform.ChildCount; i++)
            {
                GameObject icon = Transform.GetChild(i).GameObject;
                if (icon.ActiveSelf)
                    return icon;
            }
            return null;
        }
    }

    /// <summary>
    /// Label <paramref name="index"/> under <paramref name="root"/> for one player: a missing label is made after
    /// label 0 (same place, same icons); it follows <paramref name="node"/>, shows <paramref name="username"/> and the
    /// icon of <paramref name="pos"/>. Returns the label, or null when the root has no label 0 to copy.
    /// </summary>
    public static NameLabel? Configure(Transform root, int index, Transform node, string username, PlayerPosition pos)
    {
        if (index < 0 || root.ChildCount == 0)
            return null;
        Transform first = root.GetChild(0);
        while (root.ChildCount <= index)
            new GameObject(first.GameObject.Name).Transform.SetParent(root, worldPositionStays: false);
        Transform child = root.GetChild(index);
        NameLabel? label = child.GameObject.GetComponent<NameLabel>();
        if (label == null)
        {
            // A bare label object (made by whoever laid out the root) becomes a copy of label 0.
            child.LocalPosition = first.LocalPosition;
            CopyIcons(first, child);
            label = child.GameObject.AddComponent<NameLabel>();
        }
        label.playerTransform = node;
        child.GameObject.Name = "label" + index;
        label.Offset = child.LocalPosition - root.Position;
        label.Text = username;
        int shown = (int)pos - (int)PlayerPosition.Center;
        for (int i = 0; i < child.ChildCount; i++)
        {
            Transform icon = child.GetChild(i);
            bool show = i == shown;
            icon.GameObject.SetActive(show);
            if (show)
            {
                Vector3 at = icon.LocalPosition;
                icon.LocalPosition = new Vector3(at.X, at.Y, TextTop + IconGap);
            }
        }
        return label;
    }

    // The label text's box reaches this far along its local z.
    private const float TextTop = 0.1f;

    // A label made after label 0 gets its position icons.
    private static void CopyIcons(Transform template, Transform label)
    {
        if (template == label)
            return;
        for (int i = label.ChildCount; i < template.ChildCount; i++)
        {
            Transform icon = template.GetChild(i);
            var iconCopy = new GameObject(icon.GameObject.Name);
            iconCopy.Transform.SetParent(label, worldPositionStays: false);
            iconCopy.Transform.LocalPosition = icon.LocalPosition;
            Image? image = icon.GameObject.GetComponent<Image>();
            if (image != null)
            {
                Image imageCopy = iconCopy.AddComponent<Image>();
                imageCopy.Sprite = image.Sprite;
                imageCopy.Color = image.Color;
            }
        }
    }
}
