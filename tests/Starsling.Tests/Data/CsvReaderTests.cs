/*
 * Feeds small CSV texts to CSVReader and checks the records, the notices and the single steps of
 * the parse. Most tests go through Read, which encodes the text as UTF-8 and returns the rows with
 * the reader's notices, and several flatten records with Show so that they compare as short
 * strings. Two kinds of trouble are kept apart: a table that cannot be read gives null rows and
 * one notice, while a bad cell or an unknown column gives a notice and the rows still load.
 */
using System.Globalization;
using System.Text;
using Starsling.Data;

namespace Starsling.Tests.Data;

public sealed class CsvReaderTests
{
    /// <summary>
    /// Columns are matched to these public fields by header name. The field types cover the
    /// conversions under test: integer, float, boolean, text and enum.
    /// </summary>
    public sealed class Row
    {
        public int Id;
        public float Ratio;
        public bool Flag;
        public string? Name;
        public BlockSkillType Skill;
    }

    /// <summary>
    /// The tuple is evaluated left to right, so Notices is taken after ReadCSV has run; swapping
    /// the two would ask for the notices before anything was parsed.
    /// </summary>
    private static (List<Row>? Rows, IReadOnlyList<string> Notices) Read(string csv, string name = "TestTable")
    {
        var reader = new CSVReader<Row>(name, Encoding.UTF8.GetBytes(csv));
        return (reader.ReadCSV(), reader.Notices);
    }

    /// <summary>
    /// Null and empty text print differently, and the ratio is printed with the invariant culture,
    /// so the expected strings hold on a machine that writes decimals with a comma.
    /// </summary>
    private static string Show(Row r) =>
        string.Join("|", r.Id, r.Ratio.ToString(CultureInfo.InvariantCulture), r.Flag ? "T" : "F",
            r.Name is null ? "<null>" : r.Name.Replace("\n", "\\n"), r.Skill);

    // Each case: a table and its records (Id|Ratio|Flag|Name|Skill; "\n" in a name shows a line feed).
    public static TheoryData<string, string, string[]> Tables => new()
    {
        { "header only", "Id,Ratio,Flag,Name,Skill\n", [] },
        { "blank lines anywhere", "\n\r\nId,Name\n\n1,a\r\n\r\n\n2,b\n\n\n", ["1|0|F|a|None", "2|0|F|b|None"] },
        { "empty cells keep defaults", "Id,Ratio,Flag,Name,Skill\n,,,,,\n", ["0|0|F|<null>|None"] },
        { "row of separators only", "Id,Name,Skill\n,,,\n", ["0|0|F|<null>|None"] },
        { "every type", "Id,Ratio,Flag,Name,Skill\n-3,1.25,TRUE,x y,Shooter\n+4,-0.5,false,z,3\n",
            ["-3|1.25|T|x y|Shooter", "4|-0.5|F|z|WarpIn"] },
        { "comma escape", "Id,Name\n1,a\\cb\n", ["1|0|F|a,b|None"] },
        { "quoted comma and quote", "Id,Name\n1,\"say \"\"hi\"\", then go\"\n", ["1|0|F|say \"hi\", then go|None"] },
        { "quoted cell over two LF lines", "Id,Name,Skill\n1,\"first\nsecond\",Flame\n", ["1|0|F|first\\nsecond|Flame"] },
        { "line feed escape", "Id,Name\n1,first\\nsecond\n", ["1|0|F|first\\nsecond|None"] },
        { "quoted cell over two CR LF lines", "Id,Name\r\n1,\"first\r\nsecond\"\r\n", ["1|0|F|first\\n\\nsecond|None"] },
        { "spaces around and inside quotes", "Id,Name\n  7  ,\"  padded  \"\n", ["7|0|F|padded|None"] },
        { "two trailing separators", "Id,Name,Flag\n5,a,,\n", ["5|0|F|a|None"] },
        { "later duplicate header wins", "Id,Name,Name\n1,left,right\n", ["1|0|F|right|None"] },
        { "empty header cell holds notes", "Id,,Name\n1,any note,a\n", ["1|0|F|a|None"] },
        { "control bytes before a row", "Id,Name\n\t\t1,a\n", ["1|0|F|a|None"] },
        { "byte-order mark", "\uFEFFId,Name\n1,a\n", ["1|0|F|a|None"] },
        { "no line end after the last row", "Id,Name\n1,a", ["1|0|F|a|None"] },
        { "open quote at the end drops the last row", "Id,Name\n1,a\n2,\"never closed\n", ["1|0|F|a|None"] },
        { "space after a closing quote", "Id,Name,Skill\n1,\"a\" ,Flame\n", ["1|0|F|a|Flame"] },
        { "quoted cell starting with a line break", "Id,Name,Skill\n1,\"\nb\",Flame\n", ["1|0|F|b|Flame"] },
    };

    /// <summary>
    /// The case name appears only in the message for null rows. A lone CR and a lone LF both end a
    /// line, which is why a quoted CR LF comes back as two line feeds.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tables))]
    public void Reads_tables(string name, string csv, string[] expected)
    {
        var (rows, notices) = Read(csv);
        Assert.True(rows is not null, name);
        Assert.Equal(expected, rows!.Select(Show).ToArray());
        Assert.Empty(notices);
    }

    /// <summary>
    /// Blank text is stored as null, even when it was quoted: the two spaces in row 2 are trimmed
    /// away first.
    /// </summary>
    [Fact]
    public void Empty_and_blank_cells_leave_a_text_field_without_text()
    {
        var (rows, _) = Read("Id,Name\n1,,\n2,\"  \"\n");
        Assert.Null(rows![0].Name);
        Assert.Null(rows[1].Name);
    }

    /// <summary>
    /// A final separator closes a cell and does not open another, so "1,a," holds two cells and
    /// falls short of Flag, whereas "2,b,," holds three. One short row, first or last, discards the
    /// good rows too.
    /// </summary>
    [Theory]
    [InlineData("Id,Name,Flag\n1,a,\n2,b,,\n")]
    [InlineData("Id,Name,Flag\n1,a,true\n2,b,\n")]
    public void A_row_short_of_a_named_column_makes_the_table_unreadable(string csv)
    {
        var (rows, notices) = Read(csv, "StageSpec_Test");
        Assert.Null(rows);
        var notice = Assert.Single(notices);
        Assert.Contains("StageSpec_Test", notice);
        Assert.Contains("'Flag'", notice);
        Assert.Contains("row ", notice);
    }

    /// <summary>
    /// Blank lines are skipped in the search for a header, so this input has none. A header without
    /// records is different: it yields an empty list.
    /// </summary>
    [Fact]
    public void A_file_without_a_header_row_is_unreadable()
    {
        var (rows, notices) = Read("\n\n");
        Assert.Null(rows);
        Assert.Single(notices);
    }

    /// <summary>
    /// Row 2 leaves Colour empty and so adds no notice: three rows, two notices. The message is
    /// compared whole, including its spelling "filname".
    /// </summary>
    [Fact]
    public void An_unknown_column_gives_one_notice_per_row_with_a_value()
    {
        var (rows, notices) = Read("Id,Colour,Name\n1,red,a\n2,,b\n3,blue,c\n", "T");
        Assert.Equal(["1|0|F|a|None", "2|0|F|b|None", "3|0|F|c|None"], rows!.Select(Show));
        Assert.Equal(["No such spec column : Colour, filname: T", "No such spec column : Colour, filname: T"], notices);
    }

    /// <summary>
    /// The cell is quoted so that "1,5" stays one cell. Enum names are case-sensitive, and a number
    /// must belong to a defined member: "3" is accepted in the tables above, "9" is not. The value
    /// "kept" proves that the columns after the failure are still filled.
    /// </summary>
    [Theory]
    [InlineData("Id", "abc")]
    [InlineData("Id", "1.5")]
    [InlineData("Ratio", "1,5")]
    [InlineData("Flag", "yes")]
    [InlineData("Skill", "shooter")]
    [InlineData("Skill", "9")]
    public void A_cell_that_does_not_convert_is_reported_and_leaves_its_field_at_the_default(string column, string cell)
    {
        var (rows, notices) = Read($"{column},Name\n\"{cell}\",kept\n", "T");
        Assert.Equal("0|0|F|kept|None", Show(Assert.Single(rows!)));
        var notice = Assert.Single(notices);
        Assert.StartsWith($"No such spec column : {column}, filname: T\nError : ", notice);
    }

    [Fact]
    public void The_step_operations_read_lines_rows_and_headers()
    {
        // With empty lines kept, CR ends "a,b" and LF then ends an empty line, hence the empty
        // string between the two texts.
        var reader = new CSVReader<Row>("T", Encoding.UTF8.GetBytes("a,b\r\nc"));
        Assert.Equal("a,b", reader.ReadLine(skipEmptyLines: false));
        Assert.Equal(string.Empty, reader.ReadLine(skipEmptyLines: false));
        Assert.Equal("c", reader.ReadLine(skipEmptyLines: false));
        Assert.Null(reader.ReadLine(skipEmptyLines: true));
        Assert.False(reader.CanRead);

        // The header must be read first, because each ReadRawCSVFile call moves the same reader on
        // by one row. Id stands at 0 and 3 and the later index wins; the unnamed column 1 gets no
        // entry. The record therefore takes Id 2 from cell 3.
        var rows = new CSVReader<Row>("T", Encoding.UTF8.GetBytes("Id,,Name,Id\n1,x,a,2\n"));
        var header = rows.SetTitleIndexMap(rows.ReadRawCSVFile()!);
        Assert.Equal(new Dictionary<string, int> { ["Id"] = 3, ["Name"] = 2 }, header);
        var data = new List<List<string>> { new(rows.ReadRawCSVFile()!) };
        Assert.Null(rows.ReadRawCSVFile());
        Assert.Equal(["2|0|F|a|None"], rows.GenSpecList(header, data).Select(Show));
    }

    /// <summary>
    /// Brazilian Portuguese uses a comma for decimals, so parsing by the current culture would
    /// misread "0.25". The finally block restores the culture even when the assertion fails, so
    /// later code does not inherit it.
    /// </summary>
    [Fact]
    public void Floats_read_the_same_whatever_the_current_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("pt-BR");
            var (rows, _) = Read("Ratio\n0.25\n");
            Assert.Equal(0.25f, rows![0].Ratio);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
