switch (args.Length > 0 ? args[0] : string.Empty)
{
    case "tables":
        Starsling.Benchmarks.Tables.TableBenchmark.Run();
        break;
    default:
        Console.WriteLine("usage: Starsling.Benchmarks tables");
        break;
}
