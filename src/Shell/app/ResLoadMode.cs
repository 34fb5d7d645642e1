/*
 * Numbers two resource loading modes from 1, so a default-initialised value matches neither.
 */
namespace Runtime;

public enum ResLoadMode
{
    Local = 1,
    AssetBundle = 2,
}
