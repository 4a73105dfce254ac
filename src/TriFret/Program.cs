namespace TriFret;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.Out.WriteLine("TriFret");
        return 0;
    }
}
