using System.Net.Sockets;

namespace Fletch.Desktop.Window;

/// <summary>
/// Decides before <c>InitWindow</c> whether a window can be had. raylib gives no error
/// to catch when it cannot: with no X server, or a server without GLX, or no libGL,
/// InitWindow itself dies with SIGSEGV (it carries on into GL set-up after the platform
/// layer failed), so <c>IsWindowReady</c> is never reached. On a server that accepts the
/// connection and never answers it would hang instead.
/// </summary>
public static class DisplayProbe
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(2);

    /// <summary>Checks the display named by this process's environment.</summary>
    public static DisplayCheck Check() => Check(
        Environment.GetEnvironmentVariable("DISPLAY"),
        Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"),
        DefaultTimeout);

    public static DisplayCheck Check(string? display, string? waylandDisplay, TimeSpan timeout)
    {
        if (string.IsNullOrWhiteSpace(display))
        {
            // The raylib build we ship drives X11 only; a Wayland desktop works through
            // its X compatibility server, which sets DISPLAY as well.
            return string.IsNullOrWhiteSpace(waylandDisplay)
                ? new DisplayCheck(false, "no display: DISPLAY is not set")
                : new DisplayCheck(false, $"no X display: only WAYLAND_DISPLAY={waylandDisplay} is set and the window needs X11 (XWayland)");
        }

        if (!TryParseDisplay(display, out var target))
            return new DisplayCheck(false, $"no display: cannot read DISPLAY={display}");

        // One deadline for the whole check: the endpoints are usually one server listening
        // in two places, and a start-up should not wait twice for the same stuck server.
        using var deadline = new CancellationTokenSource(timeout);
        foreach (var endpoint in target.Endpoints())
        {
            switch (Knock(endpoint, deadline.Token))
            {
                case Knocked.Answered:
                    var missing = MissingLibraries();
                    return missing is null
                        ? new DisplayCheck(true, $"X display {display} answers")
                        : new DisplayCheck(false, $"no display: {missing} cannot be loaded (install the X11 and OpenGL client libraries)");
                case Knocked.Silent:
                    return new DisplayCheck(false, $"no display: the X server on DISPLAY={display} accepts connections but does not answer");
            }
        }
        return new DisplayCheck(false, $"no display: nothing answers on DISPLAY={display}");
    }

    /// <summary>
    /// The windowing layer inside raylib opens these itself at run time; when one is absent
    /// InitWindow crashes like it does without a server. Returns the first missing one, or
    /// null when all load.
    /// </summary>
    public static string? MissingLibraries()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        // Only the two it cannot do without; the other X extensions it loads are optional to it.
        string[][] needed = [["libX11.so.6"], ["libGLX.so.0", "libGL.so.1", "libGL.so"]];
        foreach (var alternatives in needed)
        {
            bool found = false;
            foreach (var name in alternatives)
            {
                if (System.Runtime.InteropServices.NativeLibrary.TryLoad(name, out var handle))
                {
                    System.Runtime.InteropServices.NativeLibrary.Free(handle);
                    found = true;
                    break;
                }
            }
            if (!found)
                return alternatives[0];
        }
        return null;
    }

    /// <summary>Where an X display lives, read from a DISPLAY value such as ":0", "unix:1.0" or "host:10".</summary>
    public readonly record struct XTarget(string? Host, int Number)
    {
        public IEnumerable<(EndPointKind Kind, string Address, int Port)> Endpoints()
        {
            if (Host is null or "" or "unix")
            {
                // Xorg and Xvfb listen on the abstract socket and the file socket; either will do.
                yield return (EndPointKind.Unix, "\0/tmp/.X11-unix/X" + Number, 0);
                yield return (EndPointKind.Unix, "/tmp/.X11-unix/X" + Number, 0);
                if (Host is "unix")
                    yield break;
            }
            if (Host is not null && Host.StartsWith('/'))
            {
                yield return (EndPointKind.Unix, Host + ":" + Number, 0);
                yield break;
            }
            yield return (EndPointKind.Tcp, Host is null or "" ? "localhost" : Host, 6000 + Number);
        }
    }

    public enum EndPointKind { Unix, Tcp }

    public static bool TryParseDisplay(string display, out XTarget target)
    {
        target = default;
        int colon = display.LastIndexOf(':');
        if (colon < 0)
            return false;
        string host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        string number = dot < 0 ? rest : rest[..dot];
        if (number.Length == 0 || !number.All(char.IsAsciiDigit) || !int.TryParse(number, out int n) || n > 59535)
            return false;
        if (dot >= 0 && (rest.Length == dot + 1 || !rest[(dot + 1)..].All(char.IsAsciiDigit)))
            return false;
        // "host/unix:0" is the old spelling of a local socket on a named host.
        if (host.EndsWith("/unix", StringComparison.Ordinal))
            host = "unix";
        target = new XTarget(host, n);
        return true;
    }

    private enum Knocked { NoConnection, Silent, Answered }

    private static Knocked Knock((EndPointKind Kind, string Address, int Port) endpoint, CancellationToken token)
    {
        using var socket = endpoint.Kind == EndPointKind.Unix
            ? new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified)
            : new Socket(SocketType.Stream, ProtocolType.Tcp);
        try
        {
            var connect = endpoint.Kind == EndPointKind.Unix
                ? socket.ConnectAsync(new UnixDomainSocketEndPoint(endpoint.Address), token)
                : socket.ConnectAsync(endpoint.Address, endpoint.Port, token);
            connect.AsTask().Wait(token);
        }
        catch (Exception e) when (IsNetworkFailure(e))
        {
            return Knocked.NoConnection;
        }
        try
        {
            return ServerReplies(socket, token) ? Knocked.Answered : Knocked.Silent;
        }
        catch (Exception e) when (IsNetworkFailure(e))
        {
            return Knocked.Silent;
        }
    }

    private static bool IsNetworkFailure(Exception e) => e switch
    {
        AggregateException a => a.InnerExceptions.All(IsNetworkFailure),
        SocketException or OperationCanceledException or IOException or ArgumentException => true,
        _ => false,
    };

    /// <summary>
    /// Sends the X11 connection set-up with no credentials and waits for the first byte
    /// of the reply: 0 (refused, usually for want of the cookie raylib will send),
    /// 1 (accepted) or 2 (more authentication). Any of them means a live X server.
    /// </summary>
    private static bool ServerReplies(Socket socket, CancellationToken token)
    {
        // byte order 'l', pad, protocol 11.0, no auth name, no auth data, pad.
        byte[] setup = [(byte)'l', 0, 11, 0, 0, 0, 0, 0, 0, 0, 0, 0];
        socket.SendAsync(setup, SocketFlags.None, token).AsTask().Wait(token);
        var reply = new byte[1];
        var receive = socket.ReceiveAsync(reply, SocketFlags.None, token).AsTask();
        receive.Wait(token);
        int read = receive.Result;
        return read == 1 && reply[0] <= 2;
    }
}
