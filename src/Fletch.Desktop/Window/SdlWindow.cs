using Fletch.Platform;
using SDL;
using static SDL.SDL3;

namespace Fletch.Desktop.Window;

/// <summary>
/// SDL's video: the one resizable window (at least 320 x 200) and its 2D renderer. Sizes come in
/// two kinds: the window's logical size (what the game's rules and the pointer see) and its size in
/// pixels (what is drawn), which differ by the display's pixel density. Borderless fullscreen at the
/// desktop's resolution toggles with <see cref="ToggleFullscreen"/>. The renderer is whatever SDL
/// picks first (OpenGL on Linux); no multisampling is asked for anywhere: the edges that need
/// smoothing carry their own (see Rendering/SmoothShapes).
/// </summary>
internal sealed unsafe class SdlWindow : IDisposable
{
    public const int MinWidth = 320, MinHeight = 200;

    private SDL_Window* _window;
    private SDL_Renderer* _renderer;
    private bool _screenSaverAllowed = true;
    private bool _screenSaverSet;

    private SdlWindow(SDL_Window* window, SDL_Renderer* renderer)
    {
        _window = window;
        _renderer = renderer;
    }

    public SDL_Renderer* Renderer => _renderer;

    public SDL_Window* Handle => _window;

    /// <summary>The connection to the display is gone or the window was destroyed under us: nothing may be drawn any more.</summary>
    public bool Lost => X11Watch.Lost;

    /// <summary>
    /// Starts SDL's video, opens the window at <paramref name="size"/> (logical pixels) and makes its
    /// renderer, with vsync unless <paramref name="uncapped"/>. Null, with the reason in one line,
    /// when there is no display to open it on.
    /// </summary>
    public static SdlWindow? Open(ScreenSize size, bool uncapped, string title, out string problem, WindowState? remembered = null)
    {
        // The run's signals belong to the .NET host (pending settings are written on the way out),
        // not to SDL, which would turn them into a quit event of its own.
        SetHint(SDL_HINT_NO_SIGNAL_HANDLERS, "1"u8);
        SetHint(SDL_HINT_APP_NAME, "Fletch"u8);
        // The window's class on X11 and its app id on Wayland: what ties it to fletch.desktop.
        SetHint(SDL_HINT_APP_ID, "fletch"u8);
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO))
        {
            problem = $"no display: SDL cannot open a window ({SDL_GetError()})";
            return null;
        }
        var flags = SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY | SDL_WindowFlags.SDL_WINDOW_HIDDEN;
        if (remembered is { } state)
        {
            // A size kept from a larger screen, or from before the resolution went down, comes back inside this one.
            SDL_Rect usable;
            var display = SDL_GetPrimaryDisplay();
            if (display != 0 && SDL_GetDisplayUsableBounds(display, &usable)) state = state.FitInside(usable.w, usable.h);
            size = new ScreenSize(state.Width, state.Height);
            if (state.Maximised) flags |= SDL_WindowFlags.SDL_WINDOW_MAXIMIZED;
        }
        SDL_Window* window;
        // Hidden until the renderer is made: making it may replace the window with one its GL can
        // draw in, and nobody should see (or click) the first one.
        fixed (byte* t = System.Text.Encoding.UTF8.GetBytes(title + "\0"))
            window = SDL_CreateWindow(t, size.Width, size.Height, flags);
        if (window is null)
        {
            problem = $"no display: the window could not be opened ({SDL_GetError()})";
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO);
            return null;
        }
        var renderer = SDL_CreateRenderer(window, (byte*)null);
        if (renderer is null)
        {
            problem = $"no display: the window cannot be drawn in ({SDL_GetError()})";
            SDL_DestroyWindow(window);
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO);
            return null;
        }
        X11Watch.Start(window);
        SDL_SetWindowMinimumSize(window, MinWidth, MinHeight);
        // Borderless fullscreen at the desktop's own mode, never a mode change.
        SDL_SetWindowFullscreenMode(window, null);
        if (remembered is { Fullscreen: true }) SDL_SetWindowFullscreen(window, true);
        SDL_SetRenderVSync(renderer, uncapped ? 0 : 1);
        SDL_ShowWindow(window);
        problem = "";
        return new SdlWindow(window, renderer)
        {
            State = new WindowState(size.Width, size.Height, remembered?.Maximised ?? false, remembered?.Fullscreen ?? false),
        };
    }

    private static void SetHint(ReadOnlySpan<byte> name, ReadOnlySpan<byte> value)
    {
        Span<byte> v = stackalloc byte[value.Length + 1];
        value.CopyTo(v);
        fixed (byte* n = name)
        fixed (byte* p = v)
            SDL_SetHint(n, p);
    }

    /// <summary>The window's size in logical pixels (what the game's rules see).</summary>
    public ScreenSize LogicalSize
    {
        get
        {
            int w, h;
            if (Lost || !SDL_GetWindowSize(_window, &w, &h)) return _lastLogical;
            return _lastLogical = new ScreenSize(Math.Max(1, w), Math.Max(1, h));
        }
    }

    private ScreenSize _lastLogical = new(1, 1);

    /// <summary>The size drawn at, in the display's pixels.</summary>
    public ScreenSize PixelSize
    {
        get
        {
            int w, h;
            if (Lost || !SDL_GetRenderOutputSize(_renderer, &w, &h)) return _lastPixels;
            return _lastPixels = new ScreenSize(Math.Max(1, w), Math.Max(1, h));
        }
    }

    private ScreenSize _lastPixels = new(1, 1);

    public bool Minimised => !Lost && (SDL_GetWindowFlags(_window) & SDL_WindowFlags.SDL_WINDOW_MINIMIZED) != 0;

    /// <summary>
    /// How the window stands as last seen, for <see cref="WindowStateFile"/>: kept up to date as it
    /// changes rather than read at the end, so it is there even when the window went before the run
    /// ended. The size is the one it last had when neither maximised nor fullscreen; a minimised
    /// window keeps what it was before.
    /// </summary>
    public WindowState State { get; private set; }

    /// <summary>The window was resized, maximised, restored, or went into or out of fullscreen.</summary>
    public void NoteChange()
    {
        if (Lost) return;
        var flags = SDL_GetWindowFlags(_window);
        if ((flags & SDL_WindowFlags.SDL_WINDOW_MINIMIZED) != 0) return;
        bool maximised = (flags & SDL_WindowFlags.SDL_WINDOW_MAXIMIZED) != 0, fullscreen = (flags & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0;
        var size = maximised || fullscreen ? new ScreenSize(State.Width, State.Height) : LogicalSize;
        State = new WindowState(size.Width, size.Height, maximised, fullscreen);
    }

    public void ToggleFullscreen()
    {
        bool full = (SDL_GetWindowFlags(_window) & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0;
        SDL_SetWindowFullscreen(_window, !full);
    }

    /// <summary>Lets the display blank and lock as usual, or keeps it awake (while the game asks to).</summary>
    public void AllowScreenSaver(bool allowed)
    {
        if (_screenSaverSet && allowed == _screenSaverAllowed) return;
        _screenSaverSet = true;
        _screenSaverAllowed = allowed;
        if (allowed) SDL_EnableScreenSaver();
        else SDL_DisableScreenSaver();
    }

    public void Present()
    {
        if (!Lost) SDL_RenderPresent(_renderer);
    }

    public void Dispose()
    {
        if (_window is null) return;
        // With the display's connection gone every call below would talk to a dead socket.
        if (!X11Watch.ConnectionLost)
        {
            SDL_DestroyRenderer(_renderer);
            SDL_DestroyWindow(_window);
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO);
        }
        _renderer = null;
        _window = null;
    }
}
