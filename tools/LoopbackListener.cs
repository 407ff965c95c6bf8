using System.Net;
using System.Net.Sockets;

namespace Zelvaro.Tools;

/// <summary>Starts and closes the HTTP listeners of the local stand-in servers, on 127.0.0.1 only.</summary>
public static class LoopbackListener
{
    /// <summary>
    /// A started listener at http://127.0.0.1:PORT/ (its address in <paramref name="baseUrl"/>, with
    /// the trailing slash). Port 0 takes a free one, and another when a server elsewhere takes it
    /// between the probe and the start; a given port that cannot be listened on throws.
    /// </summary>
    /// <exception cref="HttpListenerException">The given port, or twenty free ones in a row, could not be listened on.</exception>
    public static HttpListener Start(int port, out string baseUrl)
    {
        for (int attempt = 1; ; attempt++)
        {
            baseUrl = $"http://127.0.0.1:{(port > 0 ? port : FreePort())}/";
            var listener = new HttpListener();
            listener.Prefixes.Add(baseUrl);
            try
            {
                listener.Start();
                return listener;
            }
            catch (HttpListenerException) when (port == 0 && attempt < 20)
            {
                Close(listener);
            }
        }
    }

    /// <summary>
    /// Takes the listener's requests one after another and hands each to <paramref name="answer"/>
    /// until the listener is closed.
    /// </summary>
    public static async Task AcceptAll(HttpListener listener, Func<HttpListenerContext, Task> answer)
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            await answer(context);
        }
    }

    /// <summary>
    /// Closes a listener. Close alone: a Stop before it lets Close look the address up again and
    /// bind it anew, which fails when another server has taken the port meanwhile.
    /// </summary>
    public static void Close(HttpListener listener)
    {
        try
        {
            listener.Close();
        }
        catch (HttpListenerException)
        {
            // The address was taken by another server meanwhile; this listener is gone anyway.
        }
    }

    static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
