namespace Orvix.Server.Tables;

/// <summary>How the friends' tables are paced and where they log.</summary>
internal sealed record TableOptions(Action<string> Log, TimeSpan ComputerDelay, TimeSpan TurnTime);
