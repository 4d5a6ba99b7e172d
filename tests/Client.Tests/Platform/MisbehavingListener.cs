using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Client.Tests.Platform;

/// <summary>
/// What a starting server's port can do to a client before the server answers: a raw TCP listener on 127.0.0.1
/// that accepts and then misbehaves in one way. Stopped, it stops accepting and keeps the connections it holds, as
/// a process that hangs would.
/// </summary>
public sealed class MisbehavingListener : IDisposable
{
    public enum Shape
    {
        /// <summary>Closes each connection at once.</summary>
        ClosesAtOnce,
        /// <summary>Resets each connection at once.</summary>
        Resets,
        /// <summary>Holds each connection open and never says a word.</summary>
        NeverAnswers,
        /// <summary>Reads the request and answers "503 Service Unavailable".</summary>
        Unavailable,
        /// <summary>Takes <see cref="SlowHandshake"/> to finish the TLS handshake, then never says a word.</summary>
        SlowTls,
    }

    public static readonly TimeSpan SlowHandshake = TimeSpan.FromSeconds(1.5);

    private readonly TcpListener _listener;
    private readonly Shape _shape;
    private readonly X509Certificate2? _certificate;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Socket> _held = [];
    private readonly Task _accepting;
    private int _accepted;

    public MisbehavingListener(int port, Shape shape, X509Certificate2? certificate = null)
    {
        _shape = shape;
        _certificate = certificate;
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        _accepting = AcceptAsync();
    }

    public int Accepted => Volatile.Read(ref _accepted);

    /// <summary>Stops accepting and frees the port; the connections held stay as they are.</summary>
    public void StopListening()
    {
        _stop.Cancel();
        _listener.Stop();
        _accepting.Wait();
    }

    public void Dispose()
    {
        if (!_stop.IsCancellationRequested)
            StopListening();
        lock (_held)
            foreach (var socket in _held)
                socket.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (true)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            Interlocked.Increment(ref _accepted);
            _ = MisbehaveAsync(socket);
        }
    }

    private async Task MisbehaveAsync(Socket socket)
    {
        try
        {
            switch (_shape)
            {
                case Shape.ClosesAtOnce:
                    socket.Shutdown(SocketShutdown.Both);
                    socket.Dispose();
                    break;
                case Shape.Resets:
                    socket.LingerState = new LingerOption(true, 0);
                    socket.Dispose();
                    break;
                case Shape.NeverAnswers:
                    Hold(socket);
                    break;
                case Shape.Unavailable:
                    Hold(socket);
                    var stream = new NetworkStream(socket, ownsSocket: false);
                    await ReadRequestAsync(stream);
                    await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 503 Service Unavailable\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
                    socket.Shutdown(SocketShutdown.Both);
                    break;
                case Shape.SlowTls:
                    Hold(socket);
                    await Task.Delay(SlowHandshake);
                    var tls = new SslStream(new NetworkStream(socket, ownsSocket: false));
                    await tls.AuthenticateAsServerAsync(_certificate!);
                    break;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or System.Security.Authentication.AuthenticationException)
        {
            // The client gave the try up first.
        }
    }

    /// <summary>Reads up to the blank line that ends a request's head.</summary>
    private static async Task ReadRequestAsync(Stream stream)
    {
        var head = new List<byte>();
        var buffer = new byte[4096];
        while (!Encoding.ASCII.GetString(head.ToArray()).Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var read = await stream.ReadAsync(buffer);
            if (read == 0)
                return;
            head.AddRange(buffer.AsSpan(0, read));
        }
    }

    private void Hold(Socket socket)
    {
        lock (_held)
            _held.Add(socket);
    }
}
