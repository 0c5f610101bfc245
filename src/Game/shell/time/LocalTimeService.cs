/*
 * Runs a small HTTP responder on a background task: the constructor opens the listener and starts
 * AcceptLoop, which hands each connection to its own Serve task. Serve reads up to the end of the
 * request header, compares the path and writes one answer before closing. One cancellation source,
 * cancelled by Dispose, ends the accept loop and cuts short the reads and writes in progress.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>
/// A tiny time service on the loopback address that answers "ts.php" with the system clock as
/// Unix seconds and a fraction ("1767000000.123"), so the game starts without a network.
/// Only loopback connections are accepted; requests are read with a size and time limit.
/// </summary>
public sealed class LocalTimeService : IDisposable
{
    private const int MaxRequestBytes = 8192;
    private readonly TcpListener m_Listener;
    private readonly CancellationTokenSource m_Stop = new();
    private readonly Func<DateTimeOffset> m_Now;
    private readonly Task m_Loop;

    public LocalTimeService(Func<DateTimeOffset>? now = null)
    {
        m_Now = now ?? (() => DateTimeOffset.UtcNow);
        // Port 0 lets the system pick a free port, so the real number can be read only after
        // Start.
        m_Listener = new TcpListener(IPAddress.Loopback, 0);
        m_Listener.Start();
        Port = ((IPEndPoint)m_Listener.LocalEndpoint).Port;
        m_Loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>The address the game asks for the time.</summary>
    public string Url => $"http://127.0.0.1:{Port}/ts.php";

    private async Task AcceptLoop()
    {
        while (!m_Stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await m_Listener.AcceptTcpClientAsync(m_Stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            // Not awaited, so a slow client does not hold up the next accept. Serve owns the
            // client and disposes of it.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(m_Stop.Token);
                // The five seconds cover the whole exchange, reading and writing together, not
                // each read.
                timeout.CancelAfter(TimeSpan.FromSeconds(5));
                var stream = client.GetStream();
                var buffer = new byte[MaxRequestBytes];
                int read = 0;
                // A request can arrive in pieces, so reading goes on until the blank line, the
                // client's end of sending or a full buffer.
                while (read < buffer.Length)
                {
                    int n = await stream.ReadAsync(buffer.AsMemory(read), timeout.Token).ConfigureAwait(false);
                    if (n == 0) break;
                    read += n;
                    if (HeaderEnd(buffer, read) >= 0) break;
                }
                string head = Encoding.ASCII.GetString(buffer, 0, read);
                int lineEnd = head.IndexOf("\r\n", StringComparison.Ordinal);
                string requestLine = lineEnd >= 0 ? head[..lineEnd] : head;
                // "POST /ts.php?x=1 HTTP/1.1" gives the path "/ts.php?x=1", cut below to
                // "/ts.php". The method is not checked, so GET and POST get the same answer.
                var parts = requestLine.Split(' ');
                string path = parts.Length >= 2 ? parts[1] : string.Empty;
                int q = path.IndexOf('?');
                if (q >= 0) path = path[..q];
                bool ok = path == "/ts.php";
                string body = ok
                    ? (m_Now().ToUnixTimeMilliseconds() / 1000.0).ToString("0.000", CultureInfo.InvariantCulture)
                    : "not found";
                var bodyBytes = Encoding.UTF8.GetBytes(body);
                var header = $"HTTP/1.1 {(ok ? "200 OK" : "404 Not Found")}\r\nContent-Type: text/plain\r\nContent-Length: {bodyBytes.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(header), timeout.Token).ConfigureAwait(false);
                await stream.WriteAsync(bodyBytes, timeout.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // A client that goes away or stalls is simply dropped.
            }
        }
    }

    /// <summary>
    /// Gives the index of the last byte of the first CR LF CR LF, or -1. Scanning from the start
    /// each time finds a mark split between two reads.
    /// </summary>
    private static int HeaderEnd(byte[] b, int len)
    {
        for (int i = 3; i < len; i++)
        {
            if (b[i - 3] == '\r' && b[i - 2] == '\n' && b[i - 1] == '\r' && b[i] == '\n') return i;
        }
        return -1;
    }

    public void Dispose()
    {
        // Cancelling and stopping come before the wait, because they are what ends the loop. The
        // wait is limited to two seconds and covers the accept loop, not the Serve tasks.
        m_Stop.Cancel();
        try { m_Listener.Stop(); }
        catch (SocketException e) { Log.Warning("Stopping the local time service: {0}", e.Message); }
        try { m_Loop.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        m_Stop.Dispose();
    }
}
