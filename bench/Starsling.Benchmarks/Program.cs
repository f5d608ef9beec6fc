/*
 * Hands the command line to one benchmark: the first argument picks it, and the exit code is what
 * the benchmark returns, or a fixed 0 for the tables.
 */
namespace Starsling.Benchmarks;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        // Without arguments the empty string matches no case and reaches the usage text; matching
        // is case-sensitive, so "Server" ends there too.
        switch (args.Length > 0 ? args[0] : string.Empty)
        {
            case "engine":
                return Engine.EngineBenchmark.Run(args.Skip(1).ToArray());
            case "tables":
                Tables.TableBenchmark.Run();
                return 0;
            case "play":
                return Play.PlayBenchmark.Run(args.Skip(1).ToArray());
            case "server":
                // Skip(1) drops the word "server", which the option parser would otherwise reject
                // as unknown.
                return await Server.ServerBenchmark.Run(args.Skip(1).ToArray());
            case "text":
                return Text.TextBenchmark.Run();
            case "startup":
                return Startup.StartupBenchmark.Run(args.Skip(1).ToArray());
            default:
                Console.Error.WriteLine("usage: Starsling.Benchmarks engine [--headless] [--alloc-frames] [--idle-only] [--game FILE] | play [--headless] [--speed-only [--rounds N]] | tables | server [--database sqlite|postgres] [--instances N] [--sqlite-sync full|normal] [--seconds N] [--pool N|default] [--cpus] [--scaling] [--players N] [--verify [RUNS] [--decode-assets]] | startup [--runs N] [--packaged DIR] | text");
                // The server benchmark also returns 2 for bad options, keeping 1 for failed
                // requests or lost writes.
                return 2;
        }
    }
}
