namespace Korvale.LocalBackend;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Korvale local backend");
        return 0;
    }
}
