using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel.Tests.Support;

/// <summary>What a widget tree shows, line by line, to compare a reused list row with a row built new for the same item.</summary>
public static class Shown
{
    /// <summary>
    /// Every object's path and whether it is shown, and for each shown one its text, toggle state and picture (a hidden
    /// object's setters sleep until it is shown, and then write their item's value).
    /// </summary>
    public static List<string> Of(Transform root)
    {
        var lines = new List<string>();
        Walk(root, root.GameObject.Name, lines);
        return lines;
    }

    private static void Walk(Transform node, string path, List<string> lines)
    {
        var go = node.GameObject;
        var line = path + (go.ActiveSelf ? " shown" : " hidden");
        if (go.ActiveInHierarchy)
        {
            if (go.GetComponent<Text>() is { } text)
                line += " '" + text.text + "'";
            if (go.GetComponent<Toggle>() is { } toggle)
                line += toggle.IsOn ? " on" : " off";
            if (go.GetComponent<Image>() is { } image)
                line += " picture " + (image.Sprite?.Path ?? "none");
            if (go.GetComponent<RawImage>() is { } raw)
                line += " raw " + (raw.Picture is null ? "none" : "some");
        }
        lines.Add(line);
        foreach (var child in node.Children)
            Walk(child, path + "/" + child.GameObject.Name, lines);
    }
}
