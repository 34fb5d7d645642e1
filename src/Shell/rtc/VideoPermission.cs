/*
 * Pairs the Android names of two permissions with a check and a request for each. The request
 * methods return nothing, so a caller reads the outcome through the matching check. Android grants
 * only permissions that the app's manifest declares.
 */
using Orvix.Device;

/// <summary>Microphone and camera permission for the room screens, through the engine's permission service.</summary>
public static class VideoPermission
{
    public const string Microphone = "android.permission.RECORD_AUDIO";
    public const string Camera = "android.permission.CAMERA";

    public static bool isAudio;
    public static bool isVideo;

    public static bool HasMicrophonePermission() => AndroidPermission.HasUserAuthorizedPermission(Microphone);

    public static bool HasCameraPermission() => AndroidPermission.HasUserAuthorizedPermission(Camera);

    public static void RequestMicrophonePermission() => AndroidPermission.RequestUserPermission(Microphone);

    public static void RequestCameraPermission() => AndroidPermission.RequestUserPermission(Camera);
}
