using Raylib_cs;

namespace Kestrel.Desktop.Rendering;

/// <summary>The host's own 2D layer: frame rate, loaded scenes and the controls of the scene shown. F3 hides it.</summary>
internal sealed class Overlay
{
    private const int FontSize = 20, Margin = 12;
    private static readonly Color Panel = new(16, 18, 24, 255);
    private static readonly Color Text = new(236, 238, 242, 255);
    private static readonly Color Dim = new(150, 156, 168, 255);

    public bool Visible { get; set; } = true;

    public void HandleInput()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F3))
            Visible = !Visible;
    }

    /// <param name="framesPerSecond">Measured rate, or the fixed rate of a fixed-length run (keeps screenshots reproducible).</param>
    public void Draw(int width, int height, int framesPerSecond, string scenes, string? notice, string? help)
    {
        if (!Visible)
            return;

        string status = $"{framesPerSecond} fps   {scenes}";
        int textWidth = Raylib.MeasureText(status, FontSize);
        Raylib.DrawRectangle(Margin - 6, Margin - 4, textWidth + 12, FontSize + 8, Panel);
        Raylib.DrawText(status, Margin, Margin, FontSize, Text);

        if (notice is not null)
            Raylib.DrawText(notice, Margin, Margin + FontSize + 12, FontSize, Text);

        if (help is null)
            return;
        const int helpSize = 16;
        int helpWidth = Raylib.MeasureText(help, helpSize);
        Raylib.DrawRectangle(Margin - 6, height - Margin - helpSize - 4, helpWidth + 12, helpSize + 8, Panel);
        Raylib.DrawText(help, Margin, height - Margin - helpSize, helpSize, Dim);
    }
}
