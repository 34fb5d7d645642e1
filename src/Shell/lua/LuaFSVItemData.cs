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
