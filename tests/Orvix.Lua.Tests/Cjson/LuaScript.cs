using KeraLua;
using Orvix.Lua.Cjson;
using Orvix.Lua.Protobuf;

namespace Orvix.Lua.Tests.Cjson;

/// <summary>A raw native Lua state with the standard libraries and the built-in modules, for module tests.</summary>
public sealed class LuaScript : IDisposable
{
    public KeraLua.Lua State { get; } = new();

    public LuaScript()
    {
        State.Encoding = System.Text.Encoding.UTF8;
        State.OpenLibs();
        CjsonModule.Register(State);
        PbModule.Register(State);
    }

    /// <summary>Runs <paramref name="code"/> and returns its results, converted to C# (nil is null).</summary>
    public object?[] Run(string code)
    {
        int top = State.GetTop();
        if (State.LoadString(code, "=test") != LuaStatus.OK || State.PCall(0, -1, 0) != LuaStatus.OK)
        {
            string message = State.ToString(-1) ?? "(non-string error)";
            State.SetTop(top);
            Assert.Fail("Lua error: " + message);
        }
        int n = State.GetTop() - top;
        var results = new object?[n];
        for (int i = 0; i < n; i++)
        {
            results[i] = Value(top + 1 + i);
        }
        State.SetTop(top);
        return results;
    }

    /// <summary>The first result of <paramref name="code"/>.</summary>
    public object? Eval(string code) => Run(code) is { Length: > 0 } r ? r[0] : null;

    /// <summary>
    /// The message of the error that <paramref name="code"/> (a chunk body) raises, caught by pcall, without the
    /// "test:1: " position that the modules add, as C libraries do, when a Lua line calls them directly.
    /// </summary>
    public string ErrorOf(string code)
    {
        object?[] r = Run("return pcall(function() " + code + " end)");
        Assert.Equal(false, r[0]);
        string message = Assert.IsType<string>(r[1]);
        return message.StartsWith("test:1: ", StringComparison.Ordinal) ? message["test:1: ".Length..] : message;
    }

    /// <summary>The message exactly as raised, position included.</summary>
    public string RawErrorOf(string code)
    {
        object?[] r = Run("return pcall(function() " + code + " end)");
        Assert.Equal(false, r[0]);
        return Assert.IsType<string>(r[1]);
    }

    private object? Value(int i) => State.Type(i) switch
    {
        LuaType.Nil => null,
        LuaType.Boolean => State.ToBoolean(i),
        LuaType.Number => State.IsInteger(i) ? (object)State.ToInteger(i) : State.ToNumber(i),
        LuaType.String => State.ToString(i, false),
        _ => State.TypeName(State.Type(i)),
    };

    public void Dispose() => State.Dispose();
}
