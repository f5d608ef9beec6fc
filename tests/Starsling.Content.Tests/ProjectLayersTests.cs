using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Starsling.Content.Tests;

/// <summary>
/// The layers of the solution, read from the project files: what each project may not reach, directly or through
/// the projects it references. The engine (and its desktop backend) knows nothing of ours above it; the game knows
/// neither the window's host, the server nor MonoGame; the server plays runs with the game library but no window; the test browser's pages are the engine's and know no game.
/// </summary>
public sealed class ProjectLayersTests
{
    /// <summary>Project (by its file name without extension) → what it may never reach.</summary>
    private static readonly Dictionary<string, string[]> Forbidden = new()
    {
        ["Starsling.Engine"] = ["Starsling", "Starsling.Engine.Desktop", "Starsling.Game", "Starsling.Protocol", "Starsling.Server", "Starsling.TestBrowser", "MonoGame.Framework.DesktopGL"],
        ["Starsling.Engine.Desktop"] = ["Starsling", "Starsling.Game", "Starsling.Protocol", "Starsling.Server", "Starsling.TestBrowser"],
        ["Starsling.Game"] = ["Starsling", "Starsling.Engine.Desktop", "Starsling.Server", "Starsling.TestBrowser", "MonoGame.Framework.DesktopGL", "FontStashSharp.MonoGame"],
        ["Starsling.TestBrowser"] = ["Starsling", "Starsling.Game", "Starsling.Server", "Starsling.Protocol"],
        ["Starsling.Protocol"] = ["Starsling", "Starsling.Engine", "Starsling.Engine.Desktop", "Starsling.Game", "Starsling.Server", "Starsling.TestBrowser"],
        // The server plays handed-in runs again with the game library, headless: never through a window.
        ["Starsling.Server"] = ["Starsling", "Starsling.Engine.Desktop", "Starsling.TestBrowser", "MonoGame.Framework.DesktopGL", "FontStashSharp.MonoGame"],
    };

    [Fact]
    public void No_project_reaches_what_its_layer_forbids()
    {
        var graph = ReadGraph(Path.Combine(Starsling.Testing.RepositoryRoot.Find(), "src"));
        Assert.Equal(Forbidden.Keys.Order(StringComparer.Ordinal), graph.Keys.Where(Forbidden.ContainsKey).Order(StringComparer.Ordinal));
        Assert.Empty(Violations(graph, Forbidden));
    }

    [Fact]
    public void Every_namespace_is_its_folder_and_belongs_to_one_assembly()
    {
        var src = Path.Combine(Starsling.Testing.RepositoryRoot.Find(), "src");
        var wrong = new List<string>();
        var owners = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(src, "*.csproj", SearchOption.AllDirectories))
        {
            var dir = Path.GetDirectoryName(file)!;
            var project = Path.GetFileNameWithoutExtension(file);
            var root = XDocument.Load(file).Descendants("RootNamespace").FirstOrDefault()?.Value ?? project;
            foreach (var code in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(dir, Path.GetDirectoryName(code)!);
                if (relative.Split(Path.DirectorySeparatorChar)[0] is "obj" or "bin")
                {
                    continue;
                }

                var match = Regex.Match(File.ReadAllText(code), @"^namespace ([\w.]+)", RegexOptions.Multiline);
                if (!match.Success)
                {
                    // Top-level statements.
                    continue;
                }

                var expected = relative == "." ? root : root + "." + relative.Replace(Path.DirectorySeparatorChar, '.');
                var actual = match.Groups[1].Value;
                if (actual != expected)
                {
                    wrong.Add($"{Path.GetRelativePath(src, code)}: {actual}, not {expected}");
                }

                if (owners.TryGetValue(actual, out var owner) && owner != project)
                {
                    wrong.Add($"{actual} is in both {owner} and {project}");
                }

                owners[actual] = project;
            }
        }

        Assert.Empty(wrong.Distinct(StringComparer.Ordinal));
    }

    [Fact]
    public void A_forbidden_reference_is_found_also_through_another_project()
    {
        var graph = new Dictionary<string, HashSet<string>>
        {
            ["Starsling.Game"] = ["Starsling.Engine", "Starsling.Protocol"],
            ["Starsling.Protocol"] = ["Google.Protobuf", "Starsling.Server"],
            ["Starsling.Server"] = ["Npgsql"],
            ["Starsling.Engine"] = ["NVorbis"],
        };

        Assert.Equal(
            ["Starsling.Game reaches Starsling.Server (through Starsling.Protocol)", "Starsling.Protocol reaches Starsling.Server"],
            Violations(graph, Forbidden));
    }

    /// <summary>Every project under <paramref name="root"/> with the projects and packages it references directly.</summary>
    private static Dictionary<string, HashSet<string>> ReadGraph(string root)
    {
        var graph = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(root, "*.csproj", SearchOption.AllDirectories))
        {
            var project = XDocument.Load(file);
            var refs = new HashSet<string>(StringComparer.Ordinal);
            foreach (var item in project.Descendants())
            {
                if (item.Attribute("Include")?.Value is not { } include)
                {
                    continue;
                }

                if (item.Name.LocalName == "ProjectReference")
                {
                    refs.Add(Path.GetFileNameWithoutExtension(include.Replace('\\', '/')));
                }
                else if (item.Name.LocalName == "PackageReference")
                {
                    refs.Add(include);
                }
            }

            graph[Path.GetFileNameWithoutExtension(file)] = refs;
        }

        return graph;
    }

    /// <summary>One line for each project that reaches something its layer forbids, naming the first step when it is indirect.</summary>
    private static List<string> Violations(Dictionary<string, HashSet<string>> graph, Dictionary<string, string[]> forbidden)
    {
        var found = new List<string>();
        foreach (var (project, banned) in forbidden.OrderBy(static p => p.Key, StringComparer.Ordinal))
        {
            if (!graph.TryGetValue(project, out var direct))
            {
                continue;
            }

            foreach (var first in direct.Order(StringComparer.Ordinal))
            {
                foreach (var reached in Reach(graph, first))
                {
                    if (banned.Contains(reached, StringComparer.Ordinal))
                    {
                        found.Add(reached == first ? $"{project} reaches {reached}" : $"{project} reaches {reached} (through {first})");
                    }
                }
            }
        }

        return found.Distinct(StringComparer.Ordinal).ToList();
    }

    /// <summary><paramref name="start"/> and everything it references, directly or not.</summary>
    private static IEnumerable<string> Reach(Dictionary<string, HashSet<string>> graph, string start)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal) { start };
        var queue = new Queue<string>([start]);
        while (queue.TryDequeue(out var next))
        {
            yield return next;
            if (graph.TryGetValue(next, out var refs))
            {
                foreach (var r in refs.Where(seen.Add))
                {
                    queue.Enqueue(r);
                }
            }
        }
    }
}
