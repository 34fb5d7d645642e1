namespace Orvix;

/// <summary>What <see cref="Application.RequestUserAuthorization"/> asks the user for.</summary>
[Flags]
public enum UserAuthorization
{
    WebCam = 1,
    Microphone = 2,
}
