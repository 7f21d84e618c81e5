namespace Fletch.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("fletch: the window is not built yet");
        return 5;
    }
}
