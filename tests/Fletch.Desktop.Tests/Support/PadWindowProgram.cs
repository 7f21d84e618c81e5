using System.Globalization;
using Fletch.Desktop.Hosting;
using Fletch.Desktop.Reporting;
using Fletch.Desktop.Window;
using Fletch.Game;
using Fletch.Platform;
using SDL;
using static SDL.SDL3;

namespace Fletch.Desktop.Tests.Support;

/// <summary>
/// The game in its real window played by a gamepad that SDL itself makes up (a virtual joystick
/// of the gamepad kind, which SDL maps as it maps a real one), from this test assembly started as
/// a program (`dotnet Fletch.Desktop.Tests.dll pad`): the pad's buttons and stick go through
/// SDL's gamepad events, the window's event input and the key controls, as a real pad's do. It
/// prints what happened as key=value lines; the window tests judge them.
/// </summary>
internal static unsafe class PadWindowProgram
{
    private static WindowHost _host = null!;
    private static FrameLoop _loop = null!;
    private static SDL_Joystick* _pad;

    public static int Run()
    {
        var host = WindowHost.Open(new ScreenSize(1280, 720), uncapped: true, rememberIn: null, icon: null, out var problem);
        if (host is null)
        {
            Console.Error.WriteLine(problem);
            return 5;
        }
        var data = Path.Combine(Path.GetTempPath(), $"fletch-pad-{Guid.NewGuid():N}");
        using (_host = host)
        {
            GameState.ResetAll();
            FletchGame.Register();
            var stats = new RunStats(0);
            var observer = new RunObserver(null, stats);
            var runtime = new Runtime(new RuntimeOptions
            {
                Content = new ContentLibrary(SceneLayout.ShippedContent),
                Settings = new StoredSettings(data),
                Input = host.DeviceInput,
                Window = host.Screen,
                Seed = 1,
                Strict = true,
                Observer = observer,
            });
            observer.Runtime = runtime;
            _loop = new FrameLoop(runtime, host, stats, observer, null);
            runtime.LoadSceneNow(SceneNames.HomePage);

            Report("padBefore", host.PadConnected);
            var first = Attach();
            Frames(2);
            Report("padAttached", host.PadConnected);
            Report("south", host.PadFace.South);

            // Through the menus by the south button alone.
            Frames(170);
            foreach (var wait in new[] { 40, 40, 70, 5 })
            {
                Tap(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH);
                Frames(wait);
                Report("scene", runtime.CurrentSceneName);
            }
            Report("canPlay", GlobalValue.canPlay);

            // The stick draws, the right trigger looses.
            Stick(-0.8f, -0.46f);
            Frames(10);
            var bow = runtime.FindOfType<BowManager>()!;
            Report("drawn", bow.isDragging);
            Report("aim", bow.Object.Rotation.Z.ToString("0.00", CultureInfo.InvariantCulture));
            Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHT_TRIGGER, 1f);
            Frames(2);
            Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHT_TRIGGER, 0f);
            Stick(0f, 0f);
            Frames(30);
            Report("shots", GameFigures.Shots);

            // Pulled out mid-draw: the draw is let go of and the bow goes back, with no shot.
            Stick(-0.8f, -0.46f);
            Frames(10);
            Report("drawnAgain", bow.isDragging);
            SDL_CloseJoystick(_pad);
            SDL_DetachVirtualJoystick(first);
            Frames(5);
            Report("padAfterUnplug", host.PadConnected);
            Report("drawnAfterUnplug", bow.isDragging);
            Report("shotsAfterUnplug", GameFigures.Shots);

            // Plugged in again: it plays; Start on the field pauses.
            var second = Attach();
            Frames(2);
            Report("padReplugged", host.PadConnected);
            Tap(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START);
            Frames(2);
            Report("timeScale", runtime.TimeScale.ToString(CultureInfo.InvariantCulture));
            SDL_CloseJoystick(_pad);
            SDL_DetachVirtualJoystick(second);
            runtime.Settings.Flush();
        }
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        return 0;
    }

    private static SDL_JoystickID Attach()
    {
        SDL_VirtualJoystickDesc desc = default;
        desc.version = (uint)sizeof(SDL_VirtualJoystickDesc);
        desc.type = (ushort)SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD;
        desc.naxes = (ushort)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_COUNT;
        desc.nbuttons = (ushort)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_COUNT;
        SDL_JoystickID id;
        fixed (byte* name = "fletch test pad\0"u8)
        {
            desc.name = name;
            id = SDL_AttachVirtualJoystick(&desc);
        }
        if (id == 0) throw new InvalidOperationException("no virtual pad: " + SDL_GetError());
        _pad = SDL_OpenJoystick(id);
        if (_pad is null) throw new InvalidOperationException("the virtual pad does not open: " + SDL_GetError());
        return id;
    }

    private static void Frames(int n)
    {
        for (int i = 0; i < n; i++) _loop.RunFrame();
    }

    private static void Tap(SDL_GamepadButton button)
    {
        SDL_SetJoystickVirtualButton(_pad, (int)button, true);
        Frames(1);
        SDL_SetJoystickVirtualButton(_pad, (int)button, false);
        Frames(1);
    }

    /// <summary>The left stick, y up (SDL's own axis grows downwards).</summary>
    private static void Stick(float x, float y)
    {
        Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, x);
        Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY, -y);
    }

    private static void Axis(SDL_GamepadAxis axis, float value) =>
        SDL_SetJoystickVirtualAxis(_pad, (int)axis, (short)Math.Clamp(MathF.Round(value * 32767f), -32768f, 32767f));

    private static void Report(string key, object value) =>
        Console.WriteLine($"{key}={(value is bool b ? (b ? "true" : "false") : value)}");
}
