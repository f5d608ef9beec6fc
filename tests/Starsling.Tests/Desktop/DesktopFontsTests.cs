using Starsling.Engine.Assets;
using Starsling.Engine.Desktop.Rendering;

namespace Starsling.Tests.Desktop;

public sealed class DesktopFontsTests
{
    private const string Thai = "ลากถอยหลังแล้วปล่อย";

    [Fact]
    public void Fallback_face_draws_at_the_em_size_of_the_first_face()
    {
        var latin = Resources.FindFile("Fonts/Latin-Regular", new[] { ".otf", ".ttf" });
        var thai = Resources.FindFile("Fonts/Thai-Regular", new[] { ".otf", ".ttf" });
        Assert.True(latin is not null && thai is not null, "the game ships its Latin and Thai fonts under resources/Fonts");

        using var fonts = new DesktopFonts();
        fonts.RegisterFiles(0, new[] { thai! });
        fonts.RegisterFiles(1, new[] { latin!, thai! });
        fonts.RegisterFiles(2, new[] { latin! });
        var alone = fonts.MeasureWidth(Thai, 0, 200f);
        var behindLatin = fonts.MeasureWidth(Thai, 1, 200f);

        // Both faces have 1000 units an em; the Latin face is 1448 units from ascent to descent, the Thai one
        // 1875, so behind the Latin face the Thai letters grow by 1875 / 1448 (advances are whole pixels).
        Assert.InRange(behindLatin / alone, 1875f / 1448f - 0.01f, 1875f / 1448f + 0.01f);

        // The first face keeps its own size, and Latin text does not change behind it either.
        Assert.Equal(fonts.MeasureWidth("Starsling", 2, 200f), fonts.MeasureWidth("Starsling", 1, 200f), 3);
        Assert.Equal(fonts.LineHeight(2, 200f), fonts.LineHeight(1, 200f), 3);
    }
}
