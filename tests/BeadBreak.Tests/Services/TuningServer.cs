/*
 * Answers HTTP requests on a loopback port for the tuning tests, and counts them. The constructor
 * starts listening and runs AcceptLoop on the thread pool, which hands each connection to its own
 * Serve task. Tests may change Body, Status and Hang while it runs; Serve reads them once a
 * request's headers are in, hence the volatile fields. Dispose cancels the shared token, which
 * ends the accept loop and pending reads.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace BeadBreak.Tests.Services;

/// <summary>A tiny HTTP server on 127.0.0.1 that serves one tuning document, an error status, or never answers.</summary>
public sealed class TuningServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers can run side by side. Url reads the real
    /// port, which is known once the constructor has called Start.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Connections left unanswered under Hang stay referenced and open here until Dispose. Serve
    /// tasks add to the list concurrently, so it is used under its own lock.
    /// </summary>
    private readonly List<TcpClient> held = new();
    private readonly Task loop;
    private int requests;

    public TuningServer(string body = "{}", int status = 200)
    {
        Body = body;
        Status = status;
        listener.Start();
        loop = Task.Run(AcceptLoop);
    }

    public volatile string Body;
    public volatile int Status;

    /// <summary>Accepts requests and never answers them.</summary>
    public volatile bool Hang;

    public int Requests => Volatile.Read(ref requests);
    public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/tuning.json";

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var seen = new StringBuilder();
            var buffer = new byte[4096];
            // An empty line ends the headers. The whole text is searched again after each read,
            // because the four characters may arrive split over two reads.
            while (!seen.ToString().Contains("\r\n\r\n"))
            {
                int n = await stream.ReadAsync(buffer, stop.Token);
                if (n == 0) return;
                seen.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            // Counted before the Hang check, so a test can wait for a request that will never be
            // answered.
            Interlocked.Increment(ref requests);
            if (Hang)
            {
                lock (held) held.Add(client);
                return;
            }
            byte[] body = Encoding.UTF8.GetBytes(Body);
            // Content-Length counts UTF-8 bytes, not characters, so it is taken from the encoded
            // body.
            string head = $"HTTP/1.1 {Status} Status\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
            await stream.WriteAsync(body, stop.Token);
            await stream.FlushAsync(stop.Token);
            client.Dispose();
        }
        catch (Exception)
        {
            client.Dispose();
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (held)
            foreach (var c in held) c.Dispose();
        try { loop.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
    }
}
