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
            Console.Error.WriteLine("orvix-client: " + ex.Message);
            Console.Error.WriteLine();
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }

        return ClientHost.Run(options, Console.Out, Console.Error);
    }
}
