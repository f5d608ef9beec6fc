using Microsoft.Extensions.Logging;
using Starsling.Server;

// Command line: --urls URL[;URL...] --data-dir DIR [--database postgres://...] [--signing-key BASE64]
//               [--skins 1,2,3 | --skin-table resources/CustomizeSpec_Skin.csv] [--credential-rate N] [--quiet]
//               [--cross-promotion FILE.json]
// Settings may also come from the environment: STARSLING_DATABASE, STARSLING_SIGNING_KEY, and the HTTPS
// certificate from the standard Kestrel settings (Kestrel__Certificates__Default__Path and __Password).
var options = new StarslingServerOptions
{
    Urls = ["http://127.0.0.1:5417"],
    Database = Environment.GetEnvironmentVariable("STARSLING_DATABASE"),
    SigningKey = Environment.GetEnvironmentVariable("STARSLING_SIGNING_KEY"),
    ConfigureLogging = logging => logging.AddSimpleConsole(console =>
    {
        console.SingleLine = true;
        console.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fff ";
    }),
};
for (var i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
    switch (args[i])
    {
        case "--urls":
            options.Urls = Next().Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            break;
        case "--data-dir":
            options.DataDirectory = Path.GetFullPath(Next());
            break;
        case "--database":
            options.Database = Next();
            break;
        case "--signing-key":
            options.SigningKey = Next();
            break;
        case "--skins":
            options.KnownSkinIds = Next().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(s => int.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToHashSet();
            break;
        case "--skin-table":
            // The game's skin table: the first column of every row after the header is a skin id.
            options.KnownSkinIds = File.ReadLines(Next()).Skip(1)
                .Select(line => line.Split(',', 2)[0].Trim())
                .Where(cell => cell.Length > 0)
                .Select(cell => int.Parse(cell, System.Globalization.CultureInfo.InvariantCulture))
                .ToHashSet();
            break;
        case "--credential-rate":
            options.CredentialRequestsPerMinute = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture);
            break;
        case "--cross-promotion":
            try
            {
                options.CrossPromotions = Starsling.Server.Hosting.CrossPromotionFile.Load(Next());
            }
            catch (InvalidDataException e)
            {
                Console.Error.WriteLine("Starsling server cannot start: " + e.Message);
                return 1;
            }
            break;
        case "--quiet":
            options.LogRequests = false;
            break;
        default:
            Console.Error.WriteLine($"Unknown argument {args[i]}");
            return 2;
    }
}

StarslingServerHandle server;
try
{
    server = await StarslingServer.StartAsync(options, handleSignals: true, CancellationToken.None);
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine("Starsling server cannot start: " + e.Message);
    return 1;
}
foreach (var address in server.Addresses)
{
    Console.WriteLine($"Starsling server listening on {address}");
}
// Ctrl+C and SIGTERM ask the host to stop; then requests in flight finish and the database closes.
var stopping = new TaskCompletionSource();
var lifetime = (Microsoft.Extensions.Hosting.IHostApplicationLifetime)server.Services.GetService(typeof(Microsoft.Extensions.Hosting.IHostApplicationLifetime))!;
lifetime.ApplicationStopping.Register(() => stopping.TrySetResult());
await stopping.Task;
await server.StopAsync();
return 0;
