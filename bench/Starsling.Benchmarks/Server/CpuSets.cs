using System.Diagnostics;
using System.Globalization;

namespace Starsling.Benchmarks.Server;

/// <summary>
/// Processors of their own for each part of a server benchmark, so that one and two servers compare: each server
/// 2 processors, PostgreSQL 4, the load generator the rest. The sets are the same whatever the number of servers
/// (a single server leaves the second server's processors idle), so only the servers' share changes.
/// </summary>
internal sealed class CpuSets
{
    private CpuSets(string[] servers, string database, string load)
    {
        Servers = servers;
        Database = database;
        Load = load;
    }

    public string[] Servers { get; }

    public string Database { get; }

    public string Load { get; }

    /// <summary>The layout for up to <paramref name="instances"/> servers (at least 2), or null when the machine is too small.</summary>
    public static CpuSets? For(int instances, out string reason)
    {
        var count = Environment.ProcessorCount;
        var servers = Math.Max(2, instances);
        var used = 2 * servers + 4;
        if (count < used + 2)
        {
            reason = $"{count} processors: {used + 2} needed (2 per server, 4 for PostgreSQL, at least 2 for the load)";
            return null;
        }
        reason = string.Empty;
        return new CpuSets(
            Enumerable.Range(0, servers).Select(i => Range(2 * i, 2 * i + 1)).ToArray(),
            Range(2 * servers, 2 * servers + 3),
            Range(used, count - 1));
    }

    private static string Range(int first, int last) => first.ToString(CultureInfo.InvariantCulture) + "-" + last.ToString(CultureInfo.InvariantCulture);

    /// <summary>Pins every thread of a running process (new threads inherit the set).</summary>
    public static void Pin(int pid, string set)
    {
        using var taskset = Process.Start(new ProcessStartInfo("taskset", ["-a", "-p", "-c", set, pid.ToString(CultureInfo.InvariantCulture)])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        taskset.StandardOutput.ReadToEnd();
        var error = taskset.StandardError.ReadToEnd();
        taskset.WaitForExit();
        if (taskset.ExitCode != 0)
        {
            throw new InvalidOperationException($"taskset {set} {pid}: {error}");
        }
    }

    /// <summary>The processors a process may run on, as /proc lists them ("0-14").</summary>
    public static string Allowed(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("Cpus_allowed_list:", StringComparison.Ordinal))
            {
                return line["Cpus_allowed_list:".Length..].Trim();
            }
        }
        return "?";
    }

    /// <summary>The parent process id of a process.</summary>
    public static int Parent(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return int.Parse(fields[1], CultureInfo.InvariantCulture);
    }

    /// <summary>The children of a process now.</summary>
    public static List<int> Children(int parent)
    {
        var children = new List<int>();
        foreach (var directory in Directory.EnumerateDirectories("/proc"))
        {
            if (int.TryParse(Path.GetFileName(directory), out var pid))
            {
                try
                {
                    if (Parent(pid) == parent)
                    {
                        children.Add(pid);
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
                {
                    // Ended while being read.
                }
            }
        }
        return children;
    }

    /// <summary>
    /// Pins the PostgreSQL cluster behind <paramref name="connectionString"/>: its postmaster (whose new backends
    /// inherit the set) and every process it started. Returns the postmaster and its set before, to restore.
    /// </summary>
    public static async Task<(int Postmaster, string Before)> PinDatabaseAsync(string connectionString, string set)
    {
        await using var connection = new Npgsql.NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new Npgsql.NpgsqlCommand("SELECT pg_backend_pid()", connection);
        var backend = Convert.ToInt32(await command.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
        var postmaster = Parent(backend);
        var before = Allowed(postmaster);
        PinTree(postmaster, set);
        return (postmaster, before);
    }

    public static void PinTree(int postmaster, string set)
    {
        Pin(postmaster, set);
        foreach (var child in Children(postmaster))
        {
            try
            {
                Pin(child, set);
            }
            catch (InvalidOperationException)
            {
                // A backend that ended meanwhile.
            }
        }
    }
}
