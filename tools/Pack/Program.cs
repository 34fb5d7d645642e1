/*
 * Runs the packer from the command line and turns its result into an exit code. Run parses the
 * arguments, passes the options to the release pipeline and counts the outputs by outcome for a
 * closing summary line. Main only binds Run to the process's console and current directory, so Run
 * can be called with other writers and folders.
 */
namespace Orvix.Pack;

public static class PackProgram
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error, Environment.CurrentDirectory);

    /// <summary>0: built; 1: a fault in the sources; 2: a wrong command line.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors, string workingDirectory)
    {
        PackOptions? options = PackCommandLine.Parse(args, workingDirectory, out bool help, out string? error);
        if (help)
        {
            output.WriteLine(PackCommandLine.Help);
            return 0;
        }

        if (options is null)
        {
            errors.WriteLine($"orvix-pack: {error} See --help.");
            return 2;
        }

        try
        {
            PackContext context = PackPipeline.CreateRelease().Run(options, output);
            int written = context.Outputs.Count(o => o.Outcome == PackOutcome.Written);
            int unchanged = context.Outputs.Count(o => o.Outcome == PackOutcome.Unchanged);
            int removed = context.Outputs.Count(o => o.Outcome == PackOutcome.Removed);
            context.Info($"orvix-pack: {written} written, {unchanged} unchanged, {removed} removed in {options.OutputDirectory}");
            return 0;
        }
        catch (PackException ex)
        {
            // Only the message is printed, without a stack trace; an exception outside the three
            // types caught here leaves Run.
            errors.WriteLine($"orvix-pack: error: {ex.Message}");
            return 1;
        }
        catch (IOException ex)
        {
            errors.WriteLine($"orvix-pack: error: {ex.Message}");
            return 1;
        }
        catch (UnauthorizedAccessException ex)
        {
            // UnauthorizedAccessException does not derive from IOException, so a denied file needs
            // its own catch to end in 1.
            errors.WriteLine($"orvix-pack: error: {ex.Message}");
            return 1;
        }
    }
}
