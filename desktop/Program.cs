namespace Zorvak.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("zorvak: window not built yet");
        return 0;
    }
}
