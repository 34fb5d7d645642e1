using System.Collections;

namespace Orvix.Lua.Tasks;

/// <summary>Waits that the engine has no single object for, offered to Lua frame tasks.</summary>
public static class LuaWait
{
    /// <summary>Waits <paramref name="frames"/> frames (at least one).</summary>
    public static IEnumerator Frames(int frames)
    {
        for (int i = 0; i < Math.Max(1, frames); i++)
        {
            yield return null;
        }
    }
}
