namespace Korvale.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Korvale");
        return 0;
    }
}
