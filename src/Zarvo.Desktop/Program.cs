namespace Zarvo.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("The command line is not wired yet.");
        return 2;
    }
}
