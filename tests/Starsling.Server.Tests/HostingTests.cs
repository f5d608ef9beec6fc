using System.Net;
using Starsling.Protocol;
using Starsling.Server.Security;
using Starsling.Server.Tests.Infrastructure;

namespace Starsling.Server.Tests;

/// <summary>Starting and stopping the server in-process, its addresses and its signing key.</summary>
public sealed class HostingTests
{
    [Theory]
    [InlineData("http://0.0.0.0:0")]
    [InlineData("http://*:5417")]
    [InlineData("http://example.com:80")]
    [InlineData("ftp://127.0.0.1:21")]
    public async Task Plain_http_beyond_loopback_is_refused(string url)
    {
        var options = new StarslingServerOptions { Urls = [url], DataDirectory = Path.Combine(Path.GetTempPath(), "starsling-url-" + Guid.NewGuid().ToString("N")) };
        await Assert.ThrowsAsync<InvalidOperationException>(() => StarslingServer.StartAsync(options));
        Assert.False(Directory.Exists(options.DataDirectory));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task In_process_server_binds_a_free_loopback_port_and_keeps_its_key_across_restarts()
    {
        var directory = Path.Combine(Path.GetTempPath(), "starsling-host-" + Guid.NewGuid().ToString("N"));
        string token, id;
        int port;
        await using (var first = await TestServer.StartAsync(StoreKind.Sqlite, dataDirectory: directory))
        {
            Assert.Equal("127.0.0.1", first.Handle.BaseAddress.Host);
            port = first.Handle.BaseAddress.Port;
            Assert.NotEqual(0, port);
            Assert.False(first.Handle.BaseUrl.EndsWith('/'));
            var guest = await first.NewGuestAsync();
            (token, id) = (guest.Token, guest.Id);
            await first.FetchAsync(id, token);
        }
        var keyFile = Path.Combine(directory, SigningKeyStore.FileName);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));

        using (var probe = new HttpClient())
        {
            await Assert.ThrowsAsync<HttpRequestException>(() => probe.GetAsync($"http://127.0.0.1:{port}{ApiPaths.Health}"));
        }

        await using var second = await TestServer.StartAsync(StoreKind.Sqlite, dataDirectory: directory);
        Assert.Equal(HttpStatusCode.OK, (await second.GetAsync(ApiPaths.GetUserData(null, id, 1, "dev"), token)).Status);
        Directory.Delete(directory, recursive: true);
    }

    [Fact]
    public async Task Configured_signing_key_is_used_and_a_short_one_is_refused()
    {
        var key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        await using (var server = await TestServer.StartAsync(StoreKind.Sqlite, o => o.SigningKey = key))
        {
            Assert.False(File.Exists(Path.Combine(server.DataDirectory, SigningKeyStore.FileName)));
            var guest = await server.NewGuestAsync();
            await server.FetchAsync(guest.Id, guest.Token);
        }
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => TestServer.StartAsync(StoreKind.Sqlite, o => o.SigningKey = "c2hvcnQ="));
        Assert.Contains("at least 32 bytes", error.Message);
    }
}
