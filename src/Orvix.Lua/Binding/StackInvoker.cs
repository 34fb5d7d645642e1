namespace Orvix.Lua.Binding;

/// <summary>A compiled member call: reads its arguments from stack slots <paramref name="first"/> to
/// <paramref name="top"/>, calls the member on <paramref name="target"/>, pushes the results and returns
/// their count.</summary>
internal delegate int StackInvoker(ObjectTranslator t, IntPtr L, int first, int top, object? target);
