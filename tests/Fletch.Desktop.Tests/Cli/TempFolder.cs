namespace Fletch.Desktop.Tests.Cli;

/// <summary>A fresh folder for one test (its data dir, scripts, traces, content copies), removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "fletch-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string this[string name] => System.IO.Path.Combine(Path, name);

    /// <summary>Writes a file under the folder and returns its full path.</summary>
    public string Write(string name, string text)
    {
        var file = this[name];
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return file;
    }

    /// <summary>Makes a named pipe at <paramref name="path"/> (under this folder or anywhere), which blocks whoever opens it to read.</summary>
    public static string Fifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", [path]) ?? throw new InvalidOperationException("no mkfifo");
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("mkfifo failed for " + path);
        return path;
    }

    /// <summary>A copy of the shipped content folder to break or extend.</summary>
    public string CopyOfShippedContent(string name = "content")
    {
        var source = Fletch.Platform.ContentLibrary.Locate(AppContext.BaseDirectory)
                     ?? throw new InvalidOperationException("no shipped content next to the tests");
        var target = this[name];
        foreach (var dir in Directory.EnumerateDirectories(source, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(System.IO.Path.Combine(target, System.IO.Path.GetRelativePath(source, dir)));
        Directory.CreateDirectory(target);
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            File.Copy(file, System.IO.Path.Combine(target, System.IO.Path.GetRelativePath(source, file)));
        return target;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
