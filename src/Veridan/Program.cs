namespace Veridan;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Veridan");
        return 0;
    }
}
