namespace Runtime;

/// <summary>Well-known bundles by role; <see cref="AssetBundleManager.GetAssetBundleName"/> names each one's file.</summary>
public enum ResType
{
    LoginRes = 0,
    HallRes = 1,
    GameRes = 2,
    LuaRes = 3,
    ProtoRes = 4,
    MAX = 5,
}
