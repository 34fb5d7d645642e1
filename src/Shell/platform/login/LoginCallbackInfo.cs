namespace VantoSDK;

/// <summary>A Sign in with Apple result as the scripts read it.</summary>
public sealed class LoginCallbackInfo
{
    public string? userid;
    public string? name;
    public string? email;
    public string? access_token;

    /// <summary>The four keys in this order; a missing value is an empty string.</summary>
    public string ToJson()
    {
        return JsonTexts.Object(("userid", userid ?? string.Empty), ("name", name ?? string.Empty),
            ("email", email ?? string.Empty), ("access_token", access_token ?? string.Empty));
    }
}
