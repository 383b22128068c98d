/*
 * Checks how DesktopHost decides whether a display is reachable and how long it holds the X11
 * connection it opened to find out. HasDisplay hands that connection back, and CreateWindowHeld
 * releases it after the window callback has run. The environment lookup and the connector are
 * passed in, so no real server is needed, and FakeServer records the order of events. Outside
 * Linux the tests return early and check nothing.
 */
using System.Runtime.InteropServices;
using Curbside.Desktop;

namespace Curbside.Platform.Tests.Desktop;

public class DisplayCheckTests
{
    private sealed class FakeServer
    {
        public readonly List<string> Events = new();
        public bool Answers = true;
        /// <summary>
        /// Each read builds a new connector, but they share Events and look at Answers only when
        /// opened. A zero handle means no connection.
        /// </summary>
        public X11Connector Connector => new(
            () => { Events.Add("open"); return Answers ? new IntPtr(42) : IntPtr.Zero; },
            d => Events.Add("close " + d));
    }

    /// <summary>
    /// Names other than these two read as unset.
    /// </summary>
    private static Func<string, string?> Env(string? display, string? wayland = null) =>
        name => name == "DISPLAY" ? display : name == "WAYLAND_DISPLAY" ? wayland : null;

    [Fact]
    public void The_connection_that_asked_closes_only_after_the_window_exists()
    {
        if (!RuntimeInformation.IsOSPlatform(OSPlatform.Linux)) return;
        var server = new FakeServer();
        Assert.True(DesktopHost.HasDisplay(out _, out var held, Env(":99"), server.Connector));
        Assert.True(held.IsOpen);
        // The callback logs "window", so its place in Events shows that the close came afterwards.
        bool ready = DesktopHost.CreateWindowHeld(held, () => { server.Events.Add("window"); return true; });
        Assert.True(ready);
        Assert.Equal(new[] { "open", "window", "close 42" }, server.Events);
    }

    [Fact]
    public void A_window_that_fails_still_lets_the_connection_go()
    {
        if (!RuntimeInformation.IsOSPlatform(OSPlatform.Linux)) return;
        var server = new FakeServer();
        Assert.True(DesktopHost.HasDisplay(out _, out var held, Env(":99"), server.Connector));
        // The exception must reach the caller and the connection must still be closed on the way
        // out.
        Assert.Throws<InvalidOperationException>(() => DesktopHost.CreateWindowHeld(held, () => throw new InvalidOperationException()));
        Assert.Equal("close 42", server.Events[^1]);
    }

    [Theory]
    [InlineData(null, null, true, false, "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData(":99", null, false, false, "\":99\" cannot be reached")]
    [InlineData(null, "wayland-0", true, true, "")]
    public void Without_a_reachable_display_the_reason_names_it(string? display, string? wayland, bool answers, bool expected, string reasonPart)
    {
        if (!RuntimeInformation.IsOSPlatform(OSPlatform.Linux)) return;
        var server = new FakeServer { Answers = answers };
        Assert.Equal(expected, DesktopHost.HasDisplay(out var reason, out var held, Env(display, wayland), server.Connector));
        Assert.Contains(reasonPart, reason);
        // Nothing is held in any of the cases, even the Wayland one that succeeds, since no X
        // connection was opened there.
        Assert.False(held.IsOpen);
        // A Wayland session never asks the X server at all.
        if (wayland != null) Assert.Empty(server.Events);
    }
}
