/*
 * Checks a translated text table read from CSV, the numbering of names as symbols, and the taps on
 * a language drop-down. The table tests pass CSV text to ConstStringManager.CreateFromText for one
 * language, then look texts up by enum value or by number. Those numbers come from the manager's
 * symbol table, which is also tested alone, so the order of the rows decides the keys. The menu
 * test is one long sequence in which each tap depends on the state left by the tap before it.
 */
using Starsling.Data.Strings;

namespace Starsling.Tests.Data;

public sealed class StringTableTests
{
    /// <summary>
    /// Several rows end in one comma more than the header has, so the reader has to accept a
    /// surplus empty field. UI_Play appears twice, and its second row fills only the EN column.
    /// </summary>
    private const string Table =
        "UniqueName,KO,EN,PT,ES,TW,CN,TH\n" +
        "UI_Play,플레이,PLAY,JOGAR,JUGAR,開始,开始,,\n" +
        "UI_Stage,스테이지 {0},STAGE {0},FASE {0},,,,ด่าน {0}\n" +
        "UI_Tutorial_01,,first,,,,,,\n" +
        "UI_Play,,PLAY AGAIN,,,,,,\n" +
        "UI_ItemGet_Shield,,Shield!,,,,,,\n";

    [Fact]
    public void Texts_fall_back_to_English_and_a_repeated_row_overwrites_without_shifting_keys()
    {
        var thai = ConstStringManager.CreateFromText(LanguageType.TH, "ConstString_Data", Table);
        Assert.Equal("PLAY AGAIN", thai.FindString(ConstStringEnum.UI_Play));
        Assert.Equal("ด่าน {0}", thai.FindString(ConstStringEnum.UI_Stage));
        Assert.Equal("first", thai.FindString(ConstStringEnum.UI_Tutorial_01));
        Assert.Equal("Shield!", thai.FindString(ConstStringEnum.UI_ItemGet_Shield));
        Assert.Equal(string.Empty, thai.FindString(ConstStringEnum.UI_ItemGet_Freeze));
        // Symbols run UI_Play 0, UI_Stage 1, UI_Tutorial_01 2; the repeated UI_Play reuses 0, so
        // the shield row gets 3 and not 4.
        Assert.Equal(3, thai.SymbolManager.FindSymbol("UI_ItemGet_Shield"));

        var korean = ConstStringManager.CreateFromText(LanguageType.KO, "ConstString_Data", Table);
        Assert.Equal("스테이지 {0}", korean.FindString(ConstStringEnum.UI_Stage));
        // The first UI_Play row had a Korean text, but the later row replaces it whole, empty KO
        // included, so the lookup falls back to the new English.
        Assert.Equal("PLAY AGAIN", korean.FindString(ConstStringEnum.UI_Play));
        // Key 1 is the symbol of UI_Stage, the second name registered.
        Assert.True(korean.TryGetValue(1, out var stage));
        Assert.Equal("스테이지 {0}", stage);
        Assert.False(korean.TryGetValue(40, out var none));
        Assert.Equal(string.Empty, none);
    }

    [Fact]
    public void A_language_outside_the_seven_gives_an_empty_text()
    {
        var spec = new ConstStringSpec { UniqueName = "UI_Play", EN = "PLAY", TH = string.Empty };
        // The English fallback serves known languages only: an undefined value gives an empty text
        // although EN is filled.
        Assert.Equal(string.Empty, spec.GetStringFor((LanguageType)7));
        Assert.Equal("PLAY", spec.GetStringFor(LanguageType.TH));
        // With EN unset too, the fallback ends in an empty string and not in null.
        Assert.Equal(string.Empty, new ConstStringSpec().GetStringFor(LanguageType.KO));
    }

    [Fact]
    public void A_row_without_its_key_name_stops_the_read()
    {
        // The nameless line is the third of the text but counts as row 2, because numbering starts
        // at 1 below the header.
        var error = Assert.Throws<InvalidDataException>(() =>
            ConstStringManager.CreateFromText(LanguageType.EN, "ConstString_Data", "UniqueName,EN\nUI_Play,PLAY\n,lost\n"));
        Assert.Contains("ConstString_Data", error.Message);
        Assert.Contains("row 2", error.Message);
    }

    [Fact]
    public void Symbols_are_numbered_in_registration_order()
    {
        var symbols = new StrSymbolManager();
        Assert.Equal(0, symbols.Register("a"));
        Assert.Equal(1, symbols.Register("b"));
        // Registering a known name returns its old number and uses up no new one.
        Assert.Equal(0, symbols.Register("a"));
        Assert.Equal(1, symbols.FindSymbol("b"));
        Assert.Equal(StrSymbolManager.InvalidSymbol, symbols.FindSymbol("  "));
        Assert.Equal(StrSymbolManager.InvalidSymbol, symbols.FindSymbol("c"));
        Assert.Equal("b", symbols.DebugFindStringFromSymbol(1));
        Assert.Equal(string.Empty, symbols.DebugFindStringFromSymbol(5));
    }

    [Fact]
    public void The_language_drop_down_opens_closes_and_chooses()
    {
        var menu = new LanguageMenu(LanguageType.ES);
        Assert.False(menu.IsOpen);
        Assert.Equal(LanguageMenuAction.None, menu.Tap(LanguageType.KO));
        Assert.Equal(LanguageMenuAction.Open, menu.Tap(LanguageType.ES));
        Assert.Equal(LanguageMenuAction.Close, menu.Tap(LanguageType.ES));
        Assert.Equal(LanguageMenuAction.Open, menu.Tap(LanguageType.ES));
        Assert.Equal(LanguageMenuAction.Close, menu.TapFader());
        Assert.Equal(LanguageMenuAction.None, menu.TapFader());

        // Open below the rest place: the other six in language order, 100 units apart.
        Assert.Equal([100f, 200f, 300f, 0f, 400f, 500f, 600f], Enum.GetValues<LanguageType>().Select(menu.OpenOffset));

        // The fader left the menu closed, and a closed menu ignores other languages, so it must be
        // opened by its current language before one can be chosen.
        menu.Tap(LanguageType.ES);
        Assert.Equal(LanguageMenuAction.Choose, menu.Tap(LanguageType.TH));
        Assert.Equal(LanguageType.TH, menu.Current);
        Assert.False(menu.IsOpen);
    }
}
