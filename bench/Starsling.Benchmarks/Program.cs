switch (args.Length > 0 ? args[0] : string.Empty)
{
    case "tables":
        Starsling.Benchmarks.Tables.TableBenchmark.Run();
        return 0;
    case "server":
        return await Starsling.Benchmarks.Server.ServerBenchmark.Run();
    default:
        Console.WriteLine("usage: Starsling.Benchmarks tables|server");
        return 2;
}
