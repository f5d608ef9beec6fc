using System.Text;
using Starsling.Tools.ThaiBreaks;

// Marks the word boundaries of the Thai texts in the string table (see ThaiWordMarks), in place.
// --check only reports whether the table is up to date (exit code 1 when it is not).
var check = args.Contains("--check");
var path = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? Path.Combine("resources", "ConstString_Data.csv");
var icu = IcuLineBreaks.TryLoad(out var problem);
if (icu is null)
{
    Console.Error.WriteLine($"thai-breaks: {problem}");
    return 2;
}

var original = File.ReadAllText(path, Encoding.UTF8);
var lines = original.Split('\n');
var changed = 0;
for (var i = 0; i < lines.Length; i++)
{
    var marked = ThaiWordMarks.Apply(icu, lines[i]);
    if (marked != lines[i])
    {
        changed++;
        lines[i] = marked;
    }
}

if (check)
{
    Console.WriteLine(changed == 0 ? $"thai-breaks: {path} is up to date (ICU {icu.Version})" : $"thai-breaks: {changed} lines of {path} need marks");
    return changed == 0 ? 0 : 1;
}

File.WriteAllText(path, string.Join('\n', lines), new UTF8Encoding(false));
Console.WriteLine($"thai-breaks: {changed} lines of {path} marked (ICU {icu.Version})");
return 0;
