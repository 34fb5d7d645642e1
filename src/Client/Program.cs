namespace Orvix.Client;

public static class ClientProgram
{
    public static int Main(string[] args)
    {
        ClientOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLineException ex)
        {
            // The reason alone, so it stays on screen; the 70-line usage would scroll it away.
            Console.Error.WriteLine("orvix-client: " + ex.Message);
            Console.Error.WriteLine(CommandLine.HelpHint);
            return 2;
        }

        return ClientHost.Run(options, Console.Out, Console.Error);
    }
}
