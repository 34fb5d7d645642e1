using Orvix.Lua;

namespace Runtime;

/// <summary>Reading arrays of item tables that Lua hands to the recycling adapters.</summary>
internal static class LuaItemTables
{
    /// <summary>Every element of <paramref name="datas"/>, each of which must be a table.</summary>
    public static List<LuaTable> Read(LuaTable datas, string what)
    {
        ArgumentNullException.ThrowIfNull(datas);
        var n = datas.Length;
        var tables = new List<LuaTable>(n);
        for (var i = 1; i <= n; i++)
        {
            var element = datas.Get<object>(i);
            if (element is not LuaTable table)
            {
                (element as IDisposable)?.Dispose();
                foreach (var taken in tables)
                {
                    taken.Dispose();
                }

                throw new ArgumentException($"Element {i} of {what} is not a table.", nameof(datas));
            }

            tables.Add(table);
        }

        return tables;
    }

    /// <summary>Calls the delegate's fetch function; null when there is none. A result that is not an array fails.</summary>
    public static List<LuaTable>? Retrieve(LuaTable? luaDelegate, string function, int count)
    {
        if (luaDelegate is null || luaDelegate.IsDisposed)
        {
            return null;
        }

        using var fetch = luaDelegate.GetFunction(function);
        if (fetch is null)
        {
            return null;
        }

        var results = fetch.Call(luaDelegate, count);
        try
        {
            if (results.Length == 0 || results[0] is not LuaTable array)
            {
                throw new LuaException($"\"{function}\" returned {(results.Length == 0 || results[0] is null ? "nil" : "a " + results[0]!.GetType().Name)} instead of an array of items");
            }

            return Read(array, "the items \"" + function + "\" returned");
        }
        finally
        {
            foreach (var result in results)
            {
                (result as IDisposable)?.Dispose();
            }
        }
    }
}
