namespace Broadside;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Broadside");
        return 0;
    }
}
