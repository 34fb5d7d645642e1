namespace Runtime;

/// <summary>Progress of <see cref="ResourceModule.LoadModuleRes"/>, from 0 to 1.</summary>
public delegate void LoadModuleResFunc(float progress);
