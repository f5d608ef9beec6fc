using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Starsling.Tests.Net;

/// <summary>One request the stub received.</summary>
public sealed record StubRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, string Body);

/// <summary>The stub's answer: a status, a raw body (any text, an envelope or not) and any extra headers.</summary>
public sealed record StubResponse(int Status, string Body, IReadOnlyDictionary<string, string>? Headers = null);

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 for the answers the real server never gives: a body that is not the
/// envelope, a 5xx, a record that does not parse, no answer at all (a time-out). Each connection serves one
/// request; a handler answering null keeps the connection open without a word. Readiness calls (the client's
/// warm-up) are answered and left out of <see cref="Requests"/>.
/// </summary>
public sealed class StubServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();

    public StubServer(Func<StubRequest, StubResponse?> handler)
    {
        Handler = handler;
        listener.Start();
        BaseAddress = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}");
        _ = AcceptLoop();
    }

    public Uri BaseAddress { get; }

    public Func<StubRequest, StubResponse?> Handler { get; set; }

    public ConcurrentQueue<StubRequest> Requests { get; } = new();

    /// <summary>An envelope with this payload and server time.</summary>
    public static string Envelope(string? returnValue, string? error = "", string? packetTime = null) =>
        new Protocol.ResponsePacket { ReturnValue = returnValue, ErrorMessage = error, PacketTime = packetTime }.ToJson();

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                using var reader = new StreamReader(stream, Encoding.UTF8, false, 4096, leaveOpen: true);
                var first = await reader.ReadLineAsync(stop.Token);
                if (string.IsNullOrEmpty(first))
                {
                    return;
                }

                var parts = first.Split(' ');
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                string? line;
                while (!string.IsNullOrEmpty(line = await reader.ReadLineAsync(stop.Token)))
                {
                    var colon = line.IndexOf(':');
                    if (colon > 0)
                    {
                        headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
                    }
                }

                var length = headers.TryGetValue("Content-Length", out var text) ? int.Parse(text) : 0;
                var body = new char[length];
                var read = 0;
                while (read < length)
                {
                    var n = await reader.ReadAsync(body.AsMemory(read), stop.Token);
                    if (n == 0)
                    {
                        break;
                    }

                    read += n;
                }

                var request = new StubRequest(parts[0], parts[1], headers, new string(body, 0, read));
                StubResponse? response;
                if (request.Path == Protocol.ApiPaths.Health)
                {
                    // The client's warm-up when it learns the address: answered, not counted.
                    response = new StubResponse(200, Envelope(string.Empty));
                }
                else
                {
                    Requests.Enqueue(request);
                    response = Handler(request);
                }

                if (response is null)
                {
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    return;
                }

                var payload = Encoding.UTF8.GetBytes(response.Body);
                var extra = string.Concat((response.Headers ?? new Dictionary<string, string>()).Select(h => $"{h.Key}: {h.Value}\r\n"));
                var head = Encoding.ASCII.GetBytes(
                    $"HTTP/1.1 {response.Status} Stub\r\nContent-Type: application/json\r\nContent-Length: {payload.Length}\r\n{extra}Connection: close\r\n\r\n");
                await stream.WriteAsync(head, stop.Token);
                await stream.WriteAsync(payload, stop.Token);
                await stream.FlushAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
            {
            }
        }
    }
}
