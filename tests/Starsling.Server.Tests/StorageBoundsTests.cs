/*
 * Checks that SQLite's write-ahead log stays below the store's limit while many clients write and
 * read at once. The one test registers players, then runs sign-up writers and uploading readers
 * together until a shared counter runs out. A background sampler measures the log file all the
 * while, and its peak is joined at the end with the peak the store recorded itself.
 */
using System.Net;
using Starsling.Protocol;
using Starsling.Server.Storage;
using Starsling.Server.Tests.Infrastructure;

namespace Starsling.Server.Tests;

/// <summary>The embedded database's files under sustained load.</summary>
public sealed class StorageBoundsTests
{
    [Fact]
    public async Task Write_ahead_log_stays_under_its_bound_under_sustained_writes_and_reads()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite);
        var players = new List<(Guest Guest, int Index)>();
        for (var i = 0; i < 16; i++)
        {
            var guest = await server.NewGuestAsync();
            players.Add((guest, (await server.FetchAsync(guest.Id, guest.Token)).UserIndex));
        }
        var log = server.DatabasePath + "-wal";
        long largest = 0;
        using var stop = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                if (File.Exists(log))
                {
                    // No other task writes this peak, and the test reads it after awaiting the
                    // sampler. A poll about every 2 ms can miss a short spike, so the store's own
                    // figure is compared too.
                    largest = Math.Max(largest, new FileInfo(log).Length);
                }
                await Task.Delay(2);
            }
        });

        // Sign-ups without pause (a token for a new guest id, then its first fetch, which makes the record) by 32
        // clients, while 8 players fetch their records and upload: a fixed amount of work, not a time.
        const int signUps = 30_000;
        // Starts at -1 so that the first increment gives 0 and exactly 30,000 draws (0 to 29,999)
        // do work. Each writer then draws one number too many and stops, which leaves the counter
        // at 30,031.
        var next = -1;
        var writers = Enumerable.Range(0, 32).Select(_ => Task.Run(async () =>
        {
            while (Interlocked.Increment(ref next) < signUps)
            {
                var guest = await server.NewGuestAsync();
                await server.FetchAsync(guest.Id, guest.Token);
            }
        })).ToList();
        var readers = players.Take(8).Select(p => Task.Run(async () =>
        {
            for (var n = 0; Volatile.Read(ref next) < signUps; n++)
            {
                await server.FetchAsync(p.Guest.Id, p.Guest.Token);
                var record = new UserData { CoinAmount = n, CsCode = "u" + n, OtherdataBase64 = new string('A', 4096) };
                Assert.Equal(HttpStatusCode.OK, (await server.PostAsync(ApiPaths.UpdateUserData(p.Guest.Id, p.Index), p.Guest.Token, UserDataJson.Write(record))).Status);
            }
        })).ToList();
        await Task.WhenAll(writers.Concat(readers));
        stop.Cancel();
        await sampler;

        var seen = ((SqliteGameStore)server.Handle.Store).LargestLogBytes;
        Console.WriteLine($"largest {largest} seen {seen}");
        Assert.True(Math.Max(largest, seen) < SqliteGameStore.MaxLogBytes, $"the log reached {Math.Max(largest, seen)} bytes");
    }
}
