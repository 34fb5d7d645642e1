namespace VantoSDK;

// The callback shapes of the registry's slots, as the scripts register them.
public delegate void VantoSDKAuthLoginCallback(int resultCode, string data);

public delegate void VantoSDKAuthLogoutCallback();

public delegate void VantoSDKPayCallback(int resultCode, string data);

public delegate void VantoSDKShareCallback(int resultCode, string data);

public delegate void VantoSDKInviteCallback(int resultCode, string data);

public delegate void VantoSDKPermissionDenied(string data);

public delegate void VantoSDKPermissionGranted(string data);
