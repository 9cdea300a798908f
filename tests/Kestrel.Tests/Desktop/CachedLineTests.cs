using Kestrel.Desktop.Rendering;
using Kestrel.Engine.UI;

namespace Kestrel.Tests.Desktop;

/// <summary>A picture stand-in's initials are laid out when their text, size or width changes, not on every frame.</summary>
public sealed class CachedLineTests
{
    [Fact]
    public void A_line_is_laid_out_again_only_for_another_text_size_or_width()
    {
        var line = new CachedLine();
        IFontMetrics metrics = TextLayout.FixedPitch;
        Assert.True(line.Update("KT", 20, 100, metrics));
        TextLine first = line.Layout.Lines[0];
        Assert.Equal("KT", line.Layout.Shown.Substring(first.Start, first.Length));
        // Frame after frame with the same initials in the same slot: nothing to do.
        for (int frame = 0; frame < 3; frame++)
            Assert.False(line.Update(new string(['K', 'T']), 20, 100, metrics));
        Assert.True(line.Update("KT", 24, 100, metrics));
        Assert.True(line.Update("KT", 24, 60, metrics));
        Assert.True(line.Update("AB", 24, 60, metrics));
        Assert.False(line.Update("AB", 24, 60, metrics));
        Assert.Equal("AB", line.Layout.Shown.Substring(line.Layout.Lines[0].Start, line.Layout.Lines[0].Length));
    }
}
