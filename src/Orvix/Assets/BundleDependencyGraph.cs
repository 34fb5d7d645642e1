namespace Orvix.Assets;

/// <summary>
/// Every bundle with its direct dependencies, validated once: names are unique, every dependency exists, and
/// there is no cycle, so a closure walk always ends. Closures list dependencies before the bundles that need
/// them, following each bundle's declared dependency order, so loading in that order is always safe and the
/// same manifest always gives the same order.
/// </summary>
public sealed partial class BundleDependencyGraph
{
    private readonly string[] names;
    private readonly Dictionary<string, string[]> direct;

    /// <summary>Builds and validates the graph. Throws <see cref="BundleDependencyException"/> when it is not loadable.</summary>
    public BundleDependencyGraph(IEnumerable<KeyValuePair<string, IReadOnlyList<string>>> bundles)
    {
        ArgumentNullException.ThrowIfNull(bundles);
        var order = new List<string>();
        direct = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach ((string name, IReadOnlyList<string> dependencies) in bundles)
        {
            if (string.IsNullOrEmpty(name))
            {
                throw new BundleDependencyException("A bundle has an empty name.");
            }

            if (!direct.TryAdd(name, [.. dependencies]))
            {
                throw new BundleDependencyException($"The bundle \"{name}\" is listed twice.");
            }

            order.Add(name);
        }

        names = [.. order];
        foreach (string name in names)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (string dependency in direct[name])
            {
                if (!direct.ContainsKey(dependency))
                {
                    throw new BundleDependencyException($"The bundle \"{name}\" depends on \"{dependency}\", which is not a bundle.");
                }

                if (!seen.Add(dependency))
                {
                    throw new BundleDependencyException($"The bundle \"{name}\" lists the dependency \"{dependency}\" twice.");
                }
            }
        }

        RejectCycles();
    }

    /// <summary>Every bundle, in the order given.</summary>
    public IReadOnlyList<string> Names => names;

    public bool Contains(string name) => direct.ContainsKey(name);

    /// <summary>The bundle's own dependencies in declared order; empty for an unknown bundle.</summary>
    public IReadOnlyList<string> GetDirectDependencies(string name) =>
        direct.TryGetValue(name, out string[]? dependencies) ? dependencies : [];

    /// <summary>Every bundle that <paramref name="name"/> needs, directly or not, each once, dependencies first.</summary>
    public IReadOnlyList<string> GetAllDependencies(string name)
    {
        if (!direct.TryGetValue(name, out string[]? roots) || roots.Length == 0)
        {
            return [];
        }

        var result = new List<string>();
        var visited = new HashSet<string>(StringComparer.Ordinal) { name };
        var stack = new Stack<(string Node, int Next)>();
        stack.Push((name, 0));
        while (stack.Count > 0)
        {
            (string node, int next) = stack.Pop();
            string[] dependencies = direct[node];
            if (next < dependencies.Length)
            {
                stack.Push((node, next + 1));
                if (visited.Add(dependencies[next]))
                {
                    stack.Push((dependencies[next], 0));
                }
            }
            else if (stack.Count > 0)
            {
                result.Add(node);
            }
        }

        return result;
    }

    private void RejectCycles()
    {
        // Iterative, so a long dependency chain in a hostile manifest cannot overflow the stack.
        var state = new Dictionary<string, bool>(StringComparer.Ordinal); // false: on the path, true: done
        var path = new List<(string Node, int Next)>();
        foreach (string root in names)
        {
            if (state.ContainsKey(root))
            {
                continue;
            }

            state[root] = false;
            path.Add((root, 0));
            while (path.Count > 0)
            {
                (string node, int next) = path[^1];
                string[] dependencies = direct[node];
                if (next == dependencies.Length)
                {
                    state[node] = true;
                    path.RemoveAt(path.Count - 1);
                    continue;
                }

                path[^1] = (node, next + 1);
                string child = dependencies[next];
                if (!state.TryGetValue(child, out bool done))
                {
                    state[child] = false;
                    path.Add((child, 0));
                }
                else if (!done)
                {
                    int start = path.FindIndex(step => step.Node == child);
                    var cycle = path.Skip(start).Select(step => step.Node).Append(child).ToArray();
                    throw new BundleDependencyException("Bundle dependency cycle: " + string.Join(" -> ", cycle) + ".", cycle);
                }
            }
        }
    }
}
