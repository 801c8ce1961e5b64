namespace Larkmoor.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Larkmoor: the desktop host is being built.");
        return 0;
    }
}
