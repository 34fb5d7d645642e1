namespace Runtime;

/// <summary>
/// System events forwarded to the Lua scripts. The name that reaches Lua is the enumerator's name, so these names are
/// part of the scripts' interface and must not be renamed.
/// </summary>
public enum InternalEvents
{
    E_Sys_SwitchLanguage = 0,
    E_Sys_LowMemoryWarning = 1,
    E_Sys_OpenURL = 2,
    E_Editor_PlayModeChanged = 3,
    E_Sys_WriteFileException = 4,
}
