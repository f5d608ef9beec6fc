using System.Globalization;

namespace Starsling.Server.Storage;

/// <summary>
/// Moves a damaged file (and its companions) out of the way under a name that says when, so a fresh one can be
/// made in its place. Nothing is deleted: the moved files stay beside the new ones for whoever wants to look.
/// </summary>
internal static class DamagedFiles
{
    /// <summary>Renames <paramref name="path"/> and those of <paramref name="companions"/> that exist; returns the new names.</summary>
    public static IReadOnlyList<string> SetAside(string path, IEnumerable<string> companions)
    {
        var stamp = DateTimeOffset.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var moved = new List<string>();
        foreach (var file in companions.Prepend(path))
        {
            if (!File.Exists(file))
            {
                continue;
            }
            var target = $"{file}.damaged-{stamp}";
            for (var n = 2; File.Exists(target); n++)
            {
                target = $"{file}.damaged-{stamp}-{n.ToString(CultureInfo.InvariantCulture)}";
            }
            File.Move(file, target);
            moved.Add(target);
        }
        return moved;
    }
}
