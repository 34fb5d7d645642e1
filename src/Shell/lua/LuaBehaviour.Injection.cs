using Orvix;

namespace Runtime;

public sealed partial class LuaBehaviour
{
    /// <summary>A named object of the layout placed into the script's environment before the script runs.</summary>
    public sealed class Injection
    {
        public string name = string.Empty;

        public EngineObject? value;

        public LuaOrvixType type;
    }
}
