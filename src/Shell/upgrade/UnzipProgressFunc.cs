namespace Runtime;

/// <summary>Progress of an unpacking, 0 to 1, and whether it has reached the end.</summary>
public delegate void UnzipProgressFunc(float progress, bool isDone);
