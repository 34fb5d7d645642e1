/*
 * Hands the arguments, console streams and exit status over to LuaRunner.Run.
 */
namespace Orvix.LuaRun;

public static class LuaRunProgram
{
    public static int Main(string[] args) => LuaRunner.Run(args, Console.In, Console.Out, Console.Error);
}
