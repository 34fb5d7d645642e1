namespace Orvix.DeviceHost.Overlay;

/// <summary>One button of a sheet: its caption, an optional second line, and what choosing it does (on the main thread).</summary>
public sealed record SheetChoice(string Name, string Caption, string Detail, Action Chosen);
