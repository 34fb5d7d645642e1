namespace Orvix.Device;

/// <summary>What the user answered to a runtime permission prompt.</summary>
public enum PermissionAnswer
{
    Granted = 0,
    Denied = 1,

    /// <summary>Denied with "don't ask again": later requests are refused without a prompt.</summary>
    DeniedAndDontAskAgain = 2,
}
