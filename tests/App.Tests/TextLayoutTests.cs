using Raylib_cs;
using OrbitMerge.Desktop.Text;

namespace OrbitMerge.App.Tests;

public class TextLayoutTests
{
    // A size-10 face: 'a' advances 6; 'b' has no advance, so it is measured by its width and
    // offset (4 + 1); '?' stands in for every glyph the face lacks.
    private static readonly FontSet.Face Face = FontSet.FaceOf(10, new (int, FontSet.Glyph)[]
    {
        ('a', new FontSet.Glyph(new Rectangle(0, 0, 5, 8), 0, 2, 6, 5)),
        ('b', new FontSet.Glyph(new Rectangle(10, 0, 4, 8), 1, 2, 0, 4)),
        ('?', new FontSet.Glyph(new Rectangle(20, 0, 6, 8), 0, 2, 7, 6)),
    });

    [Theory]
    [InlineData("", 10f, 0f, 0f)]
    [InlineData("a", 10f, 6f, 10f)]                       // one glyph: no spacing
    [InlineData("aa", 20f, 24f + 20f / 24f, 20f)]         // scaled advances and one gap of size / 24
    [InlineData("ab", 10f, 11f + 10f / 24f, 10f)]         // a glyph without advance counts its width and offset
    [InlineData("a\naa", 10f, 12f + 10f / 24f, 22f)]      // the widest line, its own gaps, lines 2 pixels apart
    [InlineData("é", 10f, 7f, 10f)]                       // a missing glyph is measured as '?'
    [InlineData("\U0001F600a", 10f, 13f + 10f / 24f, 10f)] // a character beyond 16 bits is one glyph, not two halves
    public void TextIsMeasuredAsRaylibMeasuresIt(string text, float size, float width, float height)
    {
        var measured = FontSet.Measure(Face, text, size);
        Assert.Equal(width, measured.X, 3);
        Assert.Equal(height, measured.Y, 3);
    }
}
