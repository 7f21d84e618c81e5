using System.Text.Json;
using Fletch.Platform;

namespace Fletch.Desktop.Window;

/// <summary>
/// window.json in the data folder: <c>{"version": 1, "width": 1280, "height": 720, "maximised":
/// false, "fullscreen": false}</c>. Written as the program ends, the way the settings are written
/// (<see cref="AtomicFile"/>: a kill leaves the old file or the new one). A file that cannot be
/// read is said once and the window opens at its default; the next write replaces it.
/// </summary>
internal static class WindowStateFile
{
    public const string FileName = "window.json";

    /// <summary>Ours is some 90 bytes; a larger file is not ours.</summary>
    private const long MaxBytes = 4096;

    public static string PathIn(string dataDir) => Path.Combine(dataDir, FileName);

    /// <summary>The state kept in <paramref name="dataDir"/>, or null when there is none or it cannot be read (said through <paramref name="say"/>).</summary>
    public static WindowState? Read(string dataDir, Action<string> say)
    {
        var path = PathIn(dataDir);
        if (InputFile.KindOf(path) == FileKind.Missing) return null;
        try
        {
            using var doc = JsonDocument.Parse(InputFile.ReadAllBytes(path, MaxBytes));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("version", out var v) || !v.TryGetInt32(out var version))
                throw new InputFileException("it is not a window file of ours");
            if (version != 1) throw new InputFileException($"its version {version} is not one this build reads");
            return new WindowState(Side(root, "width", WindowState.MinWidth), Side(root, "height", WindowState.MinHeight),
                Flag(root, "maximised"), Flag(root, "fullscreen"));
        }
        catch (Exception e) when (e is InputFileException or JsonException)
        {
            say($"{path} could not be read ({OneLine(e.Message)}); the window opens at its default size");
            return null;
        }
    }

    /// <summary>Keeps <paramref name="state"/> in <paramref name="dataDir"/>; a failure is said through <paramref name="say"/>, never thrown.</summary>
    public static void Write(string dataDir, WindowState state, Action<string> say)
    {
        var path = PathIn(dataDir);
        try
        {
            using var ms = new MemoryStream();
            using (var w = new Utf8JsonWriter(ms))
            {
                w.WriteStartObject();
                w.WriteNumber("version", 1);
                w.WriteNumber("width", state.Width);
                w.WriteNumber("height", state.Height);
                w.WriteBoolean("maximised", state.Maximised);
                w.WriteBoolean("fullscreen", state.Fullscreen);
                w.WriteEndObject();
            }
            ms.WriteByte((byte)'\n');
            Directory.CreateDirectory(dataDir);
            AtomicFile.Replace(path, ms.ToArray(), durable: true, say);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            say($"{path} could not be written ({OneLine(e.Message)}); the window's size is not kept for the next start");
        }
    }

    private static int Side(JsonElement root, string name, int min) =>
        root.TryGetProperty(name, out var e) && e.TryGetInt32(out var n) && n >= min && n <= WindowState.MaxSide
            ? n
            : throw new InputFileException($"'{name}' is not a whole number of pixels from {min} to {WindowState.MaxSide}");

    private static bool Flag(JsonElement root, string name) =>
        root.TryGetProperty(name, out var e) && e.ValueKind is JsonValueKind.True or JsonValueKind.False
            ? e.GetBoolean()
            : throw new InputFileException($"'{name}' is not true or false");

    private static string OneLine(string s) => s.Replace('\n', ' ').Replace('\r', ' ');
}
