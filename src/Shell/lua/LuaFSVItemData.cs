using Orvix.Lua;

namespace Runtime;

/// <summary>One item of a Lua scroll view: the item table as Lua gave it.</summary>
public sealed class LuaFSVItemData
{
    public LuaTable? luaData;

    public LuaFSVItemData()
    {
    }

    public LuaFSVItemData(LuaTable? luaData) => this.luaData = luaData;

    /// <summary>
    /// Gives Lua one lasting reference to each record, held in a table that <paramref name="holder"/> keeps (the
    /// previous one is released). The records' Lua values then live as long as the view shows them, so handing a
    /// record to a cell finds its value instead of making a new one for every item that scrolls in.
    /// </summary>
    internal static void KeepInLua(IReadOnlyList<LuaFSVItemData> items, ref LuaTable? holder)
    {
        holder?.Dispose();
        holder = null;
        var env = LuaEngine.LuaEnv;
        if (env is null || items.Count == 0)
        {
            return;
        }

        var table = env.NewTable();
        for (var i = 0; i < items.Count; i++)
        {
            table.Set(i + 1, items[i]);
        }

        holder = table;
    }

    /// <summary>One item per element of <paramref name="datas"/>, in order; every element must be a table.</summary>
    internal static List<LuaFSVItemData> FromLua(LuaTable datas)
    {
        ArgumentNullException.ThrowIfNull(datas);
        var n = datas.Length;
        var items = new List<LuaFSVItemData>(n);
        for (var i = 1; i <= n; i++)
        {
            var element = datas.Get<object>(i);
            if (element is not LuaTable table)
            {
                (element as IDisposable)?.Dispose();
                throw new ArgumentException($"Element {i} of the scroll view's items is not a table.", nameof(datas));
            }

            items.Add(new LuaFSVItemData(table));
        }

        return items;
    }
}
