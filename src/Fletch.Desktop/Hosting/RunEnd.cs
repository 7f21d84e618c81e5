namespace Fletch.Desktop.Hosting;

/// <summary>Why a run stopped taking frames.</summary>
internal enum RunEnd
{
    /// <summary>Still running.</summary>
    None,

    /// <summary>--frames N frames have run.</summary>
    FrameLimit,

    /// <summary>The game asked to quit, or the user closed the window.</summary>
    Quit,
}
