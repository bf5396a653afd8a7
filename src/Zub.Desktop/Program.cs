namespace Zub.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("zub desktop");
        return 0;
    }
}
