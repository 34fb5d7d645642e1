/*
 * Supplies an enum, a delegate, a class and a struct with easily predicted results for the binding
 * tests. Counter's instance members mostly read or change one number, while its static members are
 * shared by all tests in the process.
 */
namespace Orvix.Lua.Tests.Binding;

/// <summary>
/// Numbering starts at 1, so the default value 0 matches no named suit.
/// </summary>
public enum Suit
{
    Spade = 1,
    Heart = 2,
    Club = 3,
}

public delegate void ScanCompleted(string text);

/// <summary>A small native type with every kind of member the binding maps.</summary>
public class Counter
{
    /// <summary>
    /// This class never resets it, so compare against a value read beforehand.
    /// </summary>
    public static int Created;
    public const int Limit = 99;
    public static string Label { get; set; } = "counter";

    public int value;
    public Suit suit = Suit.Heart;
    public readonly string fixedName = "fixed";
    public Action? onChanged;
    public ScanCompleted? onScan;
    public List<int> scores = [1, 2, 3];
    public List<string> names = [];
    public List<bool> flags = [];
    public List<float> weights = [];

    public Counter()
    {
        Created++;
    }

    /// <summary>
    /// Chaining to the parameterless constructor counts the object exactly once.
    /// </summary>
    public Counter(int start) : this()
    {
        value = start;
    }

    public int Value
    {
        get => value;
        set => this.value = value;
    }

    public string Name { get; set; } = "";

    public event Action<int>? Changed;

    /// <summary>
    /// Stores the sum before notifying: from 5, Add(3) passes 8 to Changed. If onChanged throws,
    /// Changed is skipped but the new value stays.
    /// </summary>
    public int Add(int amount)
    {
        value += amount;
        onChanged?.Invoke();
        Changed?.Invoke(value);
        return value;
    }

    public double Add(double a, double b) => a + b;

    /// <summary>
    /// With value 3, Describe("ab") gives "abab3".
    /// </summary>
    public string Describe(string prefix, int times = 2) => string.Concat(Enumerable.Repeat(prefix, times)) + value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public string Join(string separator, params string[] parts) => string.Join(separator, parts);

    /// <summary>
    /// Sets half even when it returns false: 7 gives 3 and false.
    /// </summary>
    public bool TryHalf(int input, out int half)
    {
        half = input / 2;
        return input % 2 == 0;
    }

    public string Echo(string text) => text;

    public void Fail(string message) => throw new InvalidOperationException(message);

    public void RunCallback(Action callback) => callback();

    public int CallBack(Func<int, int> f, int x) => f(x);

    public static int Twice(int x) => x * 2;

    public static string TypeName(Type type) => type.Name;

    public static T? FirstOf<T>(List<object> items) where T : class => items.OfType<T>().FirstOrDefault();

    /// <summary>
    /// An int gives "Int32:0", a string "String:null".
    /// </summary>
    public string Default<T>() => typeof(T).Name + ":" + (default(T)?.ToString() ?? "null");

    /// <summary>
    /// Wraps from the last suit to the first, since adding 1 to Club would leave the named values.
    /// </summary>
    public static Suit Next(Suit s) => s == Suit.Club ? Suit.Spade : s + 1;

    public static Counter Make(int v) => new(v);

    public override string ToString() => "Counter(" + value.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";

    public class Nested
    {
        public static string Hello() => "nested";
    }
}

public struct Point
{
    public float X;
    public float Y;

    public Point(float x, float y)
    {
        X = x;
        Y = y;
    }

    public readonly float Length => MathF.Sqrt(X * X + Y * Y);

    public static Point operator +(Point a, Point b) => new(a.X + b.X, a.Y + b.Y);

    public override readonly string ToString() => "(" + X.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", " + Y.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
}
