/*
 * Writes one notice to standard error and returns exit code 1.
 */
namespace Orvix.Server;

public static class ServerProgram
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Orvix.Server: not built yet");
        return 1;
    }
}
