namespace Orvix.LuaRun;

public static class LuaRunProgram
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Orvix.LuaRun: not built yet");
        return 1;
    }
}
