namespace Runtime;

/// <summary>Progress of a difference computation: the fraction done, and true on the final call.</summary>
public delegate void DifferenceFunc(float progress, bool isDone);
