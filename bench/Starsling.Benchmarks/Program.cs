switch (args.Length > 0 ? args[0] : string.Empty)
{
    case "server":
        return await Starsling.Benchmarks.Server.ServerBenchmark.Run();
    default:
        Console.Error.WriteLine("usage: Starsling.Benchmarks server");
        return 2;
}
