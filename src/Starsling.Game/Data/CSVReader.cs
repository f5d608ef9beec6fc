using System.Text;
using Starsling.Core;
using Starsling.Core.Diagnostics;

namespace Starsling.Data;

/// <summary>
/// Reads one game data table (UTF-8 comma-separated text) into records of type <typeparamref name="T"/>, one record
/// per data row, matching the header row's column names to the record's public field names.
/// </summary>
/// <remarks>
/// The format: a line ends at the first CR or LF; blank lines and control bytes at the start of a row are
/// skipped; cells are separated by "," and trimmed; a cell may be quoted (a "," inside is text, "" is one quote,
/// the cell may run over several lines, joined with a line feed); "\n" anywhere in a line is a line feed;
/// "\c" in a cell is stored as ","; a separator at the very end of a line opens no cell. A header cell that is
/// empty names no column; of two equal header names the later column is read. Every data row must reach the
/// last named column, or the whole table is unreadable.
/// <para>The table is read in one pass: each line is decoded into a reused character buffer, its cells are cut
/// into a second reused buffer, and each row fills a fresh record at once through the record type's cached
/// column setters.</para>
/// </remarks>
public sealed class CSVReader<T>
    where T : class, new()
{
    private const string NoSuchColumnFormat = "No such spec column : {0}, filname: {1}";
    private const string BadCellFormat = "No such spec column : {0}, filname: {1}\nError : {2}";

    private readonly byte[]? mBuffer;
    private readonly string fileName;
    private readonly List<string> mTemp = new();
    private readonly List<string> notices = new();
    private readonly SpecTextPool texts = new();
    private int mOffset;

    // Line number (from 1) of the line that starts at mOffset; used in failure descriptions.
    private int nextLine = 1;
    private int lastLineRead;
    private int rowLine;

    // The row text: the current line, or several lines joined while a quoted cell continues.
    private char[] rowText = new char[256];
    private int rowLength;

    // The cells of the row just read: their characters, back to back, and where each one lies.
    private char[] cellChars = new char[256];
    private int cellCharCount;
    private (int Start, int Length)[] cells = new (int, int)[32];
    private int cellCount;

    // Scratch for a cell whose escapes are being replaced.
    private char[] scratch = new char[64];

    public CSVReader(string fileName, byte[] bytes)
    {
        this.fileName = fileName ?? string.Empty;
        mBuffer = bytes;

        // The format has no byte-order mark; one written by an editor would otherwise end up in the first
        // column's name.
        if (bytes is { Length: >= 3 } && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
        {
            mOffset = 3;
        }
    }

    /// <summary>True while there are bytes left to read.</summary>
    public bool CanRead => mBuffer is not null && mOffset < mBuffer.Length;

    /// <summary>The table's path, used in notices.</summary>
    public string FileName => fileName;

    /// <summary>Every notice this reader has reported, in order.</summary>
    public IReadOnlyList<string> Notices => notices;

    /// <summary>
    /// Reads the whole table: the records in file order, or null when the table cannot be read (no header row,
    /// or a data row that does not reach a named column); the reason is reported as a notice.
    /// </summary>
    public List<T>? ReadCSV()
    {
        try
        {
            if (!ReadRow())
            {
                throw new InvalidDataException($"{fileName}: the table has no header row.");
            }

            var plan = BuildPlan(SetTitleIndexMap(CurrentCellsAsList()));
            var records = new List<T>();
            var row = 0;
            while (ReadRow())
            {
                row++;
                records.Add(FillRecord(plan, row));
            }

            return records;
        }
        catch (InvalidDataException e)
        {
            Report(e.Message);
            return null;
        }
    }

    /// <summary>
    /// The next line, decoded; null at the end of the data. With <paramref name="skipEmptyLines"/> every byte
    /// below 0x20 before it is skipped first; without, the LF of a CR LF pair reads as an empty line.
    /// </summary>
    public string? ReadLine(bool skipEmptyLines)
    {
        rowLength = 0;
        if (!ReadLineInto(skipEmptyLines, append: false))
        {
            return null;
        }

        return new string(rowText, 0, rowLength);
    }

    /// <summary>The cells of the next row (the reused list <c>mTemp</c>), or null at the end of the data.</summary>
    public List<string>? ReadRawCSVFile()
    {
        return ReadRow() ? CurrentCellsAsList() : null;
    }

    /// <summary>The header map: each non-empty header cell's text to its position; a later equal name wins.</summary>
    public Dictionary<string, int> SetTitleIndexMap(List<string> line)
    {
        var map = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < line.Count; i++)
        {
            if (line[i].Length > 0)
            {
                map[line[i]] = i;
            }
        }

        return map;
    }

    /// <summary>
    /// Builds one record per row of <paramref name="data"/> under the header map. A row that does not reach a
    /// named column raises an <see cref="InvalidDataException"/>.
    /// </summary>
    public List<T> GenSpecList(Dictionary<string, int> titleIndexMap, List<List<string>> data)
    {
        var plan = BuildPlan(titleIndexMap);
        var records = new List<T>(data.Count);
        for (var r = 0; r < data.Count; r++)
        {
            LoadCells(data[r]);
            rowLine = 0;
            records.Add(FillRecord(plan, r + 1));
        }

        return records;
    }

    private static bool IsLineEnd(byte b) => b == (byte)'\r' || b == (byte)'\n';

    private void Report(string notice)
    {
        notices.Add(notice);
        Log.Notice(notice);
    }

    // Counts a line end at mBuffer[index] for the line numbers: LF ends a line, and so does a CR not followed by LF.
    private void CountLineEnd(byte[] buffer, int index)
    {
        if (buffer[index] == (byte)'\n' || (buffer[index] == (byte)'\r' && (index + 1 >= buffer.Length || buffer[index + 1] != (byte)'\n')))
        {
            nextLine++;
        }
    }

    /// <summary>Decodes the next line into the row text (after a line feed when appending); false at the end.</summary>
    private bool ReadLineInto(bool skipEmptyLines, bool append)
    {
        var buffer = mBuffer;
        if (buffer is null)
        {
            return false;
        }

        if (skipEmptyLines)
        {
            while (mOffset < buffer.Length && buffer[mOffset] < 0x20)
            {
                CountLineEnd(buffer, mOffset);
                mOffset++;
            }
        }

        if (mOffset >= buffer.Length)
        {
            mOffset = buffer.Length;
            return false;
        }

        lastLineRead = nextLine;
        var rest = buffer.AsSpan(mOffset);
        var length = rest.IndexOfAny((byte)'\r', (byte)'\n');
        if (length < 0)
        {
            length = rest.Length;
        }

        var start = append ? rowLength + 1 : 0;
        EnsureRowCapacity(start + length);
        if (append)
        {
            rowText[rowLength] = '\n';
        }

        var decoded = Encoding.UTF8.GetChars(rest[..length], rowText.AsSpan(start));
        rowLength = start + ReplaceLineFeedEscapes(rowText.AsSpan(start, decoded));

        var terminator = mOffset + length;
        if (terminator < buffer.Length)
        {
            CountLineEnd(buffer, terminator);
        }

        mOffset = terminator + 1;
        return true;
    }

    private void EnsureRowCapacity(int chars)
    {
        if (rowText.Length < chars)
        {
            Array.Resize(ref rowText, Math.Max(chars, rowText.Length * 2));
        }
    }

    // Replaces every "\n" (backslash, n) in place by a line feed; returns the new length.
    private static int ReplaceLineFeedEscapes(Span<char> text)
    {
        var first = text.IndexOf("\\n".AsSpan());
        if (first < 0)
        {
            return text.Length;
        }

        var write = first;
        for (var read = first; read < text.Length; read++)
        {
            if (text[read] == '\\' && read + 1 < text.Length && text[read + 1] == 'n')
            {
                text[write++] = '\n';
                read++;
            }
            else
            {
                text[write++] = text[read];
            }
        }

        return write;
    }

    /// <summary>Cuts the next row into cells; false at the end of the data or inside a quoted cell left open.</summary>
    private bool ReadRow()
    {
        cellCount = 0;
        cellCharCount = 0;
        rowLength = 0;
        if (!ReadLineInto(skipEmptyLines: true, append: false))
        {
            return false;
        }

        rowLine = lastLineRead;
        var inQuotes = false;
        var cellStart = 0;
        var pos = 0;
        while (true)
        {
            while (pos < rowLength)
            {
                if (!inQuotes)
                {
                    // Cells are short: a plain scan beats a vectorised search here.
                    var text = rowText;
                    while (pos < rowLength && text[pos] != ',' && text[pos] != '"')
                    {
                        pos++;
                    }

                    if (pos == rowLength)
                    {
                        break;
                    }

                    if (text[pos] == ',')
                    {
                        AddCell(cellStart, pos, quoted: false);
                    }
                    else
                    {
                        inQuotes = true;
                    }

                    cellStart = ++pos;
                    continue;
                }

                var quote = rowText.AsSpan(pos, rowLength - pos).IndexOf('"');
                if (quote < 0)
                {
                    pos = rowLength;
                    break;
                }

                pos += quote;
                if (pos == rowLength - 1)
                {
                    AddCell(cellStart, pos, quoted: true);
                    return true;
                }

                if (rowText[pos + 1] == '"')
                {
                    pos += 2;
                    continue;
                }

                // The closing quote. Whatever stands between it and the next separator is not part of any
                // cell, so it cannot shift the columns after it.
                AddCell(cellStart, pos, quoted: true);
                inQuotes = false;
                var separator = rowText.AsSpan(pos + 1, rowLength - pos - 1).IndexOf(',');
                if (separator < 0)
                {
                    return true;
                }

                pos += separator + 2;
                cellStart = pos;
            }

            if (inQuotes)
            {
                // The quoted cell goes on in the next line, joined with a line feed.
                if (!ReadLineInto(skipEmptyLines: false, append: true))
                {
                    return false;
                }

                continue;
            }

            if (cellStart < rowLength)
            {
                AddCell(cellStart, rowLength, quoted: false);
            }

            return true;
        }
    }

    private void AddCell(int start, int end, bool quoted)
    {
        var length = end - start;
        if (cellChars.Length < cellCharCount + length)
        {
            Array.Resize(ref cellChars, Math.Max(cellCharCount + length, cellChars.Length * 2));
        }

        var source = rowText.AsSpan(start, length);
        var target = cellChars.AsSpan(cellCharCount);
        int written;
        if (quoted && source.Contains('"'))
        {
            written = 0;
            for (var i = 0; i < source.Length; i++)
            {
                target[written++] = source[i];
                if (source[i] == '"' && i + 1 < source.Length && source[i + 1] == '"')
                {
                    i++;
                }
            }
        }
        else
        {
            source.CopyTo(target);
            written = length;
        }

        // Trim.
        var text = target[..written];
        var lead = 0;
        while (lead < text.Length && char.IsWhiteSpace(text[lead]))
        {
            lead++;
        }

        var tail = text.Length;
        while (tail > lead && char.IsWhiteSpace(text[tail - 1]))
        {
            tail--;
        }

        PushCell(cellCharCount + lead, tail - lead);
        cellCharCount += written;
    }

    private void PushCell(int start, int length)
    {
        if (cellCount == cells.Length)
        {
            Array.Resize(ref cells, cells.Length * 2);
        }

        cells[cellCount++] = (start, length);
    }

    private List<string> CurrentCellsAsList()
    {
        mTemp.Clear();
        for (var i = 0; i < cellCount; i++)
        {
            mTemp.Add(new string(cellChars, cells[i].Start, cells[i].Length));
        }

        return mTemp;
    }

    private void LoadCells(List<string> row)
    {
        cellCount = 0;
        cellCharCount = 0;
        foreach (var cell in row)
        {
            if (cellChars.Length < cellCharCount + cell.Length)
            {
                Array.Resize(ref cellChars, Math.Max(cellCharCount + cell.Length, cellChars.Length * 2));
            }

            cell.AsSpan().CopyTo(cellChars.AsSpan(cellCharCount));
            PushCell(cellCharCount, cell.Length);
            cellCharCount += cell.Length;
        }
    }

    private ReadPlan BuildPlan(Dictionary<string, int> titleIndexMap)
    {
        var columns = new PlannedColumn[titleIndexMap.Count];
        var maxPosition = -1;
        var i = 0;
        foreach (var (name, position) in titleIndexMap)
        {
            SpecLayout<T>.Columns.TryGetValue(name, out var column);
            columns[i++] = new PlannedColumn(name, position, column);
            maxPosition = Math.Max(maxPosition, position);
        }

        return new ReadPlan(columns, maxPosition);
    }

    private T FillRecord(ReadPlan plan, int row)
    {
        if (cellCount <= plan.MaxPosition)
        {
            throw ShortRow(plan, row);
        }

        var record = SpecLayout<T>.Create();
        foreach (var planned in plan.Columns)
        {
            var (start, length) = cells[planned.Position];
            if (length == 0)
            {
                continue;
            }

            var cell = Unescape(cellChars.AsSpan(start, length));
            if (planned.Column is null)
            {
                Report(string.Format(NoSuchColumnFormat, planned.Name, fileName));
                continue;
            }

            if (!planned.Column.TrySet(record, cell, texts, out var error))
            {
                Report(string.Format(BadCellFormat, planned.Name, fileName, error));
            }
        }

        return record;
    }

    private InvalidDataException ShortRow(ReadPlan plan, int row)
    {
        var missing = plan.Columns.Where(c => c.Position >= cellCount).OrderBy(c => c.Position).First();
        var line = rowLine > 0 ? $" (line {rowLine})" : string.Empty;
        return new InvalidDataException(
            $"{fileName}: data row {row}{line} has {cellCount} cells but column '{missing.Name}' is cell {missing.Position + 1}; " +
            "a row whose last named cells are empty still needs their separators.");
    }

    // Replaces "\n" by a line feed and "\c" by "," (the escape of a comma in an unquoted cell).
    private ReadOnlySpan<char> Unescape(ReadOnlySpan<char> cell)
    {
        if (!cell.Contains('\\'))
        {
            return cell;
        }

        if (scratch.Length < cell.Length)
        {
            scratch = new char[Math.Max(cell.Length, scratch.Length * 2)];
        }

        var written = 0;
        for (var i = 0; i < cell.Length; i++)
        {
            var c = cell[i];
            if (c == '\\' && i + 1 < cell.Length && (cell[i + 1] == 'n' || cell[i + 1] == 'c'))
            {
                scratch[written++] = cell[i + 1] == 'n' ? '\n' : ',';
                i++;
            }
            else
            {
                scratch[written++] = c;
            }
        }

        return scratch.AsSpan(0, written);
    }

    private readonly record struct PlannedColumn(string Name, int Position, SpecColumn<T>? Column);

    private sealed record ReadPlan(PlannedColumn[] Columns, int MaxPosition);
}
