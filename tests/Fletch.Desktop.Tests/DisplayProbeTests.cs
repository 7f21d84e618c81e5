/*
 * Pins how DisplayProbe reads a DISPLAY value, which endpoints it derives from it, and what
 * verdict and reason it gives when the server is absent, silent, foreign or real. The socket tests
 * pass a path inside a TempDir as the display name, which steers Check to a Unix socket the test
 * controls. Listen plays the server there and has to be listening before Check is called. Using
 * declarations dispose in reverse order, so the listener closes before its directory is deleted.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Fletch.Desktop.Window;

namespace Fletch.Desktop.Tests;

public class DisplayProbeTests
{
    /// <summary>
    /// The number is what follows the colon, with any screen suffix dropped: "localhost:10.0" gives
    /// 10. A machine name before "/unix" is dropped too, while a host that starts with a slash is
    /// kept whole as a socket path.
    /// </summary>
    [Theory]
    [InlineData(":0", "", 0)]
    [InlineData(":99.0", "", 99)]
    [InlineData("unix:3", "unix", 3)]
    [InlineData("localhost:10.0", "localhost", 10)]
    [InlineData("gamebox/unix:2", "unix", 2)]
    [InlineData("/tmp/launch-x/org.xquartz:0", "/tmp/launch-x/org.xquartz", 0)]
    public void Reads_display_names(string display, string host, int number)
    {
        Assert.True(DisplayProbe.TryParseDisplay(display, out var target));
        Assert.Equal(new DisplayProbe.XTarget(host, number), target);
    }

    /// <summary>
    /// A colon and an unsigned number are required, and a dot must be followed by a numeric screen.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0")]
    [InlineData(":")]
    [InlineData(":x")]
    [InlineData(":1.")]
    [InlineData(":1.a")]
    [InlineData(":-1")]
    public void Rejects_nonsense_display_names(string display)
    {
        Assert.False(DisplayProbe.TryParseDisplay(display, out _));
    }

    [Fact]
    public void A_local_display_is_tried_on_the_abstract_socket_the_file_socket_then_tcp()
    {
        Assert.True(DisplayProbe.TryParseDisplay(":7", out var target));

        // The comparison is ordered, so it pins the sequence of attempts too. A leading NUL marks
        // a Linux abstract socket name, and the TCP port is 6000 plus the display number, here
        // 6007.
        Assert.Equal(
            new (DisplayProbe.EndPointKind, string, int)[]
            {
                (DisplayProbe.EndPointKind.Unix, "\0/tmp/.X11-unix/X7", 0),
                (DisplayProbe.EndPointKind.Unix, "/tmp/.X11-unix/X7", 0),
                (DisplayProbe.EndPointKind.Tcp, "localhost", 6007),
            },
            target.Endpoints());
    }

    [Theory]
    [InlineData(null, null, "DISPLAY is not set")]
    [InlineData("", "wayland-0", "WAYLAND_DISPLAY=wayland-0")]
    [InlineData("garbage", null, "cannot read DISPLAY=garbage")]
    public void Says_why_there_is_no_display(string? display, string? wayland, string reason)
    {
        var check = DisplayProbe.Check(display, wayland, TimeSpan.FromSeconds(1));

        Assert.False(check.IsReachable);
        Assert.Contains(reason, check.Reason);
    }

    [Fact]
    public void A_socket_with_nobody_behind_it_is_no_display()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "x");
        // Bind and close: the socket file is left behind, as a crashed X server leaves it.
        using (var stale = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
            stale.Bind(new UnixDomainSocketEndPoint(path + ":0"));

        // Nobody is listening at this path by now, so the probe has to report a failed connection
        // instead of throwing.
        var check = DisplayProbe.Check(path + ":0", null, TimeSpan.FromSeconds(2));

        Assert.False(check.IsReachable);
        Assert.Contains("nothing answers", check.Reason);
    }

    [Fact]
    public void A_server_that_accepts_but_never_answers_is_given_up_on_in_time()
    {
        using var dir = new TempDir();
        var address = Path.Combine(dir.Path, "x") + ":0";
        // With a null reply the connection is accepted and held open, so the probe meets silence,
        // not a close.
        using var server = Listen(address, reply: null);

        var clock = Stopwatch.StartNew();
        var check = DisplayProbe.Check(address, null, TimeSpan.FromMilliseconds(300));

        Assert.False(check.IsReachable);
        Assert.Contains("does not answer", check.Reason);
        // Far above the 300 ms limit to allow for a slow machine, yet below the 5 seconds the fake
        // server holds the connection, so waiting for it to hang up would fail.
        Assert.InRange(clock.Elapsed, TimeSpan.Zero, TimeSpan.FromSeconds(3));
    }

    /// <summary>
    /// X11 defines these three values for the first byte of a set-up reply: failed, success and
    /// authenticate.
    /// </summary>
    [Theory]
    [InlineData(0)] // refused for want of a cookie: still an X server
    [InlineData(1)]
    [InlineData(2)]
    public void A_server_giving_an_x11_setup_status_counts_as_a_display(byte status)
    {
        using var dir = new TempDir();
        var address = Path.Combine(dir.Path, "x") + ":0";
        using var server = Listen(address, reply: status);

        var check = DisplayProbe.Check(address, null, TimeSpan.FromSeconds(2));

        // Past the server, the check also wants the X and GL client libraries.
        if (DisplayProbe.MissingLibraries() is { } missing)
            Assert.Contains(missing, check.Reason);
        else
            Assert.True(check.IsReachable, check.Reason);
    }

    [Fact]
    public void A_server_answering_something_other_than_x11_is_no_display()
    {
        using var dir = new TempDir();
        var address = Path.Combine(dir.Path, "x") + ":0";
        // 'H' is 72, outside the set-up statuses 0 to 2.
        using var server = Listen(address, reply: (byte)'H');

        Assert.False(DisplayProbe.Check(address, null, TimeSpan.FromSeconds(2)).IsReachable);
    }

    /// <summary>A one-connection fake X server: reads the set-up request, then replies with one status byte or stays silent.</summary>
    private static Socket Listen(string path, byte? reply)
    {
        var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        listener.Bind(new UnixDomainSocketEndPoint(path));
        // Listening starts before the method returns, so a client can connect at once and queue
        // until the task accepts it.
        listener.Listen(4);
        _ = Task.Run(async () =>
        {
            try
            {
                using var client = await listener.AcceptAsync();
                // An X11 set-up request has a fixed part of 12 bytes. A stream may deliver it in
                // pieces, hence the loop.
                var request = new byte[12];
                int got = 0;
                while (got < request.Length)
                {
                    int n = await client.ReceiveAsync(request.AsMemory(got), SocketFlags.None);
                    // Zero bytes means the client closed early, so there is nobody to answer.
                    if (n == 0)
                        return;
                    got += n;
                }
                if (reply is byte b)
                    await client.SendAsync(new[] { b, (byte)0, (byte)0, (byte)0 }, SocketFlags.None);
                // Returning would dispose the client and close the connection, which the probe
                // could take for an answer of its own.
                await Task.Delay(TimeSpan.FromSeconds(5));
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        });
        // The caller owns the listener. Disposing it while an accept is pending ends the task
        // through the catch above.
        return listener;
    }

    private sealed class TempDir : IDisposable
    {
        // Unix socket paths are limited to about 100 bytes; keep it short.
        public string Path { get; } = Directory.CreateTempSubdirectory("fx").FullName;

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
