namespace Orvix.Device;

/// <summary>A camera of the phone, as <see cref="WebCamTexture.devices"/> lists it.</summary>
public readonly record struct WebCamDevice(string name, bool isFrontFacing);
