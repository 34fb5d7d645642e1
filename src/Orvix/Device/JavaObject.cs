namespace Orvix.Device;

/// <summary>
/// A reference to a Java object: calls its methods and reads its fields by Java name. A call blocks until the Java
/// method returns; results come back converted to the type asked for. Dispose releases the reference; using it
/// afterwards is an error.
/// </summary>
public class JavaObject : IDisposable
{
    private readonly IJavaClassBinding binding;
    private object? instance;
    private bool disposed;

    /// <summary>Creates a Java object of <paramref name="className"/> with constructor arguments.</summary>
    public JavaObject(string className, params object?[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
        binding = JavaRegistry.Find(className);
        instance = binding.NewInstance(args ?? [null]);
    }

    /// <summary>A reference to the class itself, with no object behind it (see <see cref="JavaClass"/>).</summary>
    private protected JavaObject(string className, bool classOnly)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        _ = classOnly;
        ClassName = className;
        binding = JavaRegistry.Find(className);
    }

    private JavaObject(string className, IJavaClassBinding? binding, object? instance)
    {
        ClassName = className;
        this.binding = binding ?? NoClass.Binding;
        this.instance = instance;
    }

    public string ClassName { get; }

    /// <summary>The object on the Java side; absent for a class reference.</summary>
    internal object? Instance => instance;

    /// <summary>
    /// A fresh reference to an object that a Java method returned, so that the caller may dispose it without
    /// touching the reference the Java side keeps.
    /// </summary>
    internal static JavaObject Wrap(object value) => value is JavaObject java
        ? new JavaObject(java.ClassName, java.binding, java.instance)
        : new JavaObject(value.GetType().Name, null, value);

    public void Call(string methodName, params object?[] args) => CallRaw(methodName, args);

    public T? Call<T>(string methodName, params object?[] args) => (T?)JavaValues.To(CallRaw(methodName, args), typeof(T));

    public void CallStatic(string methodName, params object?[] args) => CallStaticRaw(methodName, args);

    public T? CallStatic<T>(string methodName, params object?[] args) =>
        (T?)JavaValues.To(CallStaticRaw(methodName, args), typeof(T));

    public T? Get<T>(string fieldName)
    {
        var target = Target(fieldName);
        var value = target is IJavaInstance java
            ? java.Get(fieldName)
            : JavaReflection.GetField(target.GetType(), target, fieldName);
        return (T?)JavaValues.To(value, typeof(T));
    }

    public void Set<T>(string fieldName, T value)
    {
        var target = Target(fieldName);
        if (target is IJavaInstance java)
        {
            java.Set(fieldName, value);
        }
        else
        {
            JavaReflection.SetField(target.GetType(), target, fieldName, value);
        }
    }

    public T? GetStatic<T>(string fieldName)
    {
        ThrowIfDisposed();
        return (T?)JavaValues.To(binding.GetStatic(fieldName), typeof(T));
    }

    public void SetStatic<T>(string fieldName, T value)
    {
        ThrowIfDisposed();
        binding.SetStatic(fieldName, value);
    }

    public void Dispose()
    {
        disposed = true;
        instance = null;
        GC.SuppressFinalize(this);
    }

    public override string ToString() => ClassName;

    private object? CallRaw(string methodName, object?[]? args)
    {
        var target = Target(methodName);
        args ??= [null];
        return target is IJavaInstance java
            ? java.Call(methodName, args)
            : JavaReflection.Invoke(target.GetType(), target, methodName, args);
    }

    private object? CallStaticRaw(string methodName, object?[]? args)
    {
        ThrowIfDisposed();
        return binding.CallStatic(methodName, args ?? [null]);
    }

    private object Target(string member)
    {
        ThrowIfDisposed();
        return instance ?? throw new JavaException($"java.lang.NullPointerException: {member} called on the class {ClassName}, not on an object");
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    /// <summary>The class side of an object whose class was never registered (for example one a proxy received).</summary>
    private sealed class NoClass : IJavaClassBinding
    {
        public static readonly NoClass Binding = new();

        public object? CallStatic(string method, object?[] args) => throw Missing();

        public object? GetStatic(string field) => throw Missing();

        public void SetStatic(string field, object? value) => throw Missing();

        public object NewInstance(object?[] args) => throw Missing();

        private static JavaException Missing() => new("java.lang.NoSuchMethodError: the object's class has no static side here");
    }
}
