namespace Orvix.Pack;

public static class PackProgram
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Orvix.Pack: not built yet");
        return 1;
    }
}
