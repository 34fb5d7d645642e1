namespace Orvix.Rendering;

/// <summary>
/// The CPU form of a named shader, run by the <see cref="HeadlessRenderer"/> for every covered pixel: it returns the
/// colour to blend, from the draw's UV, tint, parameters and any texture it samples.
/// </summary>
public delegate Color CpuShader(in CpuShaderInput input);
