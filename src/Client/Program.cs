namespace Orvix.Client;

public static class ClientProgram
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Orvix.Client: not built yet");
        return 1;
    }
}
