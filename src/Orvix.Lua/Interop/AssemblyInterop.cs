// Every native call in this assembly passes only pointers and plain numbers, so no runtime marshalling is needed:
// with it off, the calls compile straight into the callers (ahead of time too) instead of through stubs made
// at the first call of each entry point.
[assembly: System.Runtime.CompilerServices.DisableRuntimeMarshalling]
