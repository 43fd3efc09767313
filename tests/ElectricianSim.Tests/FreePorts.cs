using System.Net;
using System.Net.Sockets;

namespace ElectricianSim.Tests;

/// <summary>
/// Loopback ports for the servers tests start. The system hands out a free one, but another test
/// or program may take it before the server is up; a server that finds its port taken is started
/// again on another.
/// </summary>
internal static class FreePorts
{
    /// <summary>
    /// Calls <paramref name="start"/> with free ports until one starts (it returns false when the
    /// port was taken meanwhile); returns that port.
    /// </summary>
    public static int Start(Func<int, bool> start)
    {
        for (int attempt = 1; ; attempt++)
        {
            int port;
            using (var held = new Reservation()) port = held.Port;
            if (start(port)) return port;
            Assert.True(attempt < 20, $"{attempt} free ports were all taken before a server could start on them");
        }
    }

    /// <summary>An HTTP listener at <paramref name="path"/> on a free port.</summary>
    public static HttpListener ListenHttp(string path, out int port)
    {
        HttpListener? started = null;
        port = Start(p =>
        {
            try { started = ListenHttp(p, path); }
            catch (HttpListenerException) { return false; }
            return true;
        });
        return started!;
    }

    /// <summary>An HTTP listener at <paramref name="path"/> on a given port; the exception says when the port is taken.</summary>
    public static HttpListener ListenHttp(int port, string path)
    {
        var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}{path}");
        try { listener.Start(); }
        catch (HttpListenerException)
        {
            // Closing looks the port up again, and may meet the same taker.
            try { listener.Close(); }
            catch (HttpListenerException) { }
            throw;
        }
        return listener;
    }

    /// <summary>
    /// A port bound without listening: a connection to it is refused, as by a server that is
    /// down, and the system gives it to no other socket until it is released to the server that
    /// comes up there.
    /// </summary>
    public sealed class Reservation : IDisposable
    {
        private Socket? _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

        public Reservation()
        {
            _socket!.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            Port = ((IPEndPoint)_socket.LocalEndPoint!).Port;
        }

        public int Port { get; }

        public void Dispose()
        {
            _socket?.Dispose();
            _socket = null;
        }
    }
}
