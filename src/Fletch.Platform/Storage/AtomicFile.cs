using System.Globalization;

namespace Fletch.Platform;

/// <summary>
/// Replacing a small file so that a kill at any moment leaves either the old file or the new one,
/// whole: the new bytes go to a temporary file beside the target, are flushed to the disk, and the
/// temporary file is renamed over the target. The stored settings write this way, and so does
/// anything else the game keeps in its data folder.
/// <para>
/// The temporary file is created exclusively, so a link planted at its name is never written
/// through; a folder, link or device standing at the temporary name, or a folder at the target,
/// is moved aside (name.corrupt-&lt;UTC time&gt;) and said.
/// </para>
/// </summary>
public static class AtomicFile
{
    /// <summary>Writes <paramref name="bytes"/> to a fresh temporary file beside <paramref name="target"/>, then renames it over the target.</summary>
    /// <param name="durable">Flush the new file to the disk before the rename (false only for a copy that a later durable write follows).</param>
    /// <param name="say">Hears what was found in the way and moved aside.</param>
    /// <exception cref="IOException">The file could not be written; the target is as it was.</exception>
    /// <exception cref="UnauthorizedAccessException">As for IOException.</exception>
    public static void Replace(string target, ReadOnlySpan<byte> bytes, bool durable, Action<string>? say = null)
    {
        var tmp = target + ".tmp";
        ClearTemporary(tmp, say);
        using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            fs.Write(bytes);
            if (durable) fs.Flush(flushToDisk: true);
        }
        if (Directory.Exists(target) && File.ResolveLinkTarget(target, false) is null)
        {
            MoveAside(target);
            say?.Invoke($"a folder stood at {target}; it was moved aside");
        }
        File.Move(tmp, target, overwrite: true);
    }

    /// <summary>
    /// Makes room for a temporary file: a plain file there is what a killed write left behind and
    /// goes; anything else (a folder, a link, a pipe) was put there by someone and is moved aside.
    /// </summary>
    private static void ClearTemporary(string tmp, Action<string>? say)
    {
        string? what = new FileInfo(tmp).LinkTarget is not null ? "a link" : InputFile.KindOf(tmp) switch
        {
            FileKind.Regular => null,
            FileKind.Folder => "a folder",
            FileKind.Special => "a pipe or device",
            _ => "",
        };
        if (what is null)
        {
            File.Delete(tmp);
        }
        else if (what.Length > 0)
        {
            MoveAside(tmp);
            say?.Invoke($"{what} stood at {tmp}; it was moved aside");
        }
    }

    /// <summary>Moves whatever stands at <paramref name="path"/> to path.corrupt-&lt;UTC time&gt;, keeping it for whoever wants to look.</summary>
    public static void MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss.fff'Z'", CultureInfo.InvariantCulture);
        var target = path + ".corrupt-" + stamp;
        for (int n = 2; File.Exists(target) || Directory.Exists(target) || new FileInfo(target).LinkTarget is not null; n++)
            target = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        if (Directory.Exists(path) && new FileInfo(path).LinkTarget is null) Directory.Move(path, target);
        else File.Move(path, target);
    }
}
