namespace VantoSDK;

/// <summary>The game's attribution event names; each text is the constant's own name.</summary>
public static class CustomAFEventName
{
    public const string Share = "Share";
    public const string Invite = "Invite";
    public const string Af_Purchase = "Af_Purchase";
    public const string Patch_Check = "Patch_Check";
    public const string Patch_Start = "Patch_Start";
    public const string Patch_Finish = "Patch_Finish";
    public const string Hotfix_page = "Hotfix_page";
    public const string Welcome_page = "Welcome_page";
}
