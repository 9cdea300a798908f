using System.Globalization;
using Raylib_cs;

namespace Kestrel.Desktop.Rendering;

/// <summary>
/// The host's own 2D layer: frame rate and loaded scenes, and the controls of the scene shown. It starts hidden; F3
/// shows or hides it, and the choice is kept in the preferences for the next run. The developer scenes show their
/// controls line without it.
/// </summary>
internal sealed class Overlay
{
    /// <summary>The preference that keeps the choice: 1 shown, 0 (or none) hidden.</summary>
    public const string PreferenceKey = "overlay";

    private const int FontSize = 20, HelpFontSize = 16, MinFontSize = 10, Margin = 12;
    private static readonly Color Panel = new(16, 18, 24, 255);
    private static readonly Color Text = new(236, 238, 242, 255);
    private static readonly Color Dim = new(150, 156, 168, 255);

    public bool Visible { get; private set; }

    // The status line is made anew only when what it says changes, not every frame.
    private string _status = "";
    private int? _shownRate = -1;
    private string? _shownScenes;

    /// <summary>Shows or hides the overlay as the last run left it.</summary>
    public void Restore() => Visible = PlayerPrefs.GetInt(PreferenceKey, 0, 0, 1) == 1;

    public void HandleInput()
    {
        if (!WindowInputFrame.Current.Pressed(KeyboardKey.F3))
            return;
        Visible = !Visible;
        PlayerPrefs.SetInt(PreferenceKey, Visible ? 1 : 0);
    }

    /// <param name="framesPerSecond">Measured rate (null while a second is being measured), or the fixed rate of a fixed-length run (keeps screenshots reproducible).</param>
    /// <param name="developerHelp">The help line is a developer scene's: it shows without the overlay too.</param>
    public void Draw(int width, int height, int? framesPerSecond, string scenes, string? notice, string? help, bool developerHelp)
    {
        if (!Visible && !(developerHelp && help is not null))
            return;

        // Scaled like the match screen's own layout (the 1280 × 720 it is made for, fitted to the window), so the
        // status stays left of the score board and the help line below the stick at any size.
        float scale = MathF.Min(width / 1280f, height / 720f);
        int size = Math.Max(MinFontSize, (int)MathF.Round(FontSize * scale));
        int margin = Math.Max(4, (int)MathF.Round(Margin * scale)), pad = Math.Max(3, size * 3 / 10);

        if (Visible)
            DrawStatus(framesPerSecond, scenes, notice, size, margin, pad);

        if (help is null)
            return;
        int helpSize = Math.Max(MinFontSize, (int)MathF.Round(HelpFontSize * scale));
        int helpWidth = Raylib.MeasureText(help, helpSize);
        Raylib.DrawRectangle(margin - pad, height - margin - helpSize - pad / 2, helpWidth + 2 * pad, helpSize + pad, Panel);
        Raylib.DrawText(help, margin, height - margin - helpSize, helpSize, Dim);
    }

    private void DrawStatus(int? framesPerSecond, string scenes, string? notice, int size, int margin, int pad)
    {
        if (framesPerSecond != _shownRate || !ReferenceEquals(scenes, _shownScenes))
        {
            _shownRate = framesPerSecond;
            _shownScenes = scenes;
            _status = framesPerSecond is { } rate ? string.Create(CultureInfo.InvariantCulture, $"{rate} fps   {scenes}") : "-- fps   " + scenes;
        }
        int textWidth = Raylib.MeasureText(_status, size);
        Raylib.DrawRectangle(margin - pad, margin - pad / 2, textWidth + 2 * pad, size + pad, Panel);
        Raylib.DrawText(_status, margin, margin, size, Text);

        if (notice is not null)
            Raylib.DrawText(notice, margin, margin + size + 2 * pad, size, Text);
    }
}
