namespace Fletch.Desktop.Tests.Support;

/// <summary>
/// A test that needs a real window. xunit 2 has no way to skip from inside a running
/// test, and an early return would count as a pass; deciding in the attribute makes
/// the runner report it as skipped, with the reason, when no display can be had.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (TestDisplay.UnavailableReason is { } reason)
            Skip = "needs a display: " + reason;
    }
}

/// <summary>The <see cref="WindowFactAttribute"/> rule for theories.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (TestDisplay.UnavailableReason is { } reason)
            Skip = "needs a display: " + reason;
    }
}

/// <summary>A test that plays the real window with xdotool: skipped, with the reason, without a display or xdotool.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class PlayerFactAttribute : FactAttribute
{
    public PlayerFactAttribute()
    {
        if (TestDisplay.UnavailableReason is { } reason)
            Skip = "needs a display: " + reason;
        else if (TestDisplay.FindOnPath("xdotool") is null)
            Skip = "needs xdotool (run .ci/install-desktop-deps.sh)";
    }
}

/// <summary>A test that plays the real window under a window manager: skipped, with the reason, without a display, xdotool, openbox or the X utilities.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowManagerFactAttribute : FactAttribute
{
    public WindowManagerFactAttribute()
    {
        if (TestDisplay.UnavailableReason is { } reason)
            Skip = "needs a display: " + reason;
        else if (new[] { "xdotool", "openbox", "xprop", "xmessage" }.FirstOrDefault(t => TestDisplay.FindOnPath(t) is null) is { } missing)
            Skip = $"needs {missing} (run .ci/install-desktop-deps.sh)";
    }
}
