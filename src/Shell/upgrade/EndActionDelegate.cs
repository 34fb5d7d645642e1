namespace Runtime;

/// <summary>Replaces entering the game when the upgrade flow is hosted by something else (a tool or a test).</summary>
public delegate void EndActionDelegate();
