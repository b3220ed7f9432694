/*
 * Maps exact, case-sensitive names to functions in a dictionary without a lock, so registration
 * must end before concurrent lookups begin.
 */
namespace Quizora.Server.Lambda;

/// <summary>The server functions by name. Filled at start-up, read-only while serving.</summary>
public sealed class FunctionRegistry
{
    private readonly Dictionary<string, ServerFunction> _functions = new(StringComparer.Ordinal);

    public void Register(string name, ServerFunction function)
    {
        // A duplicate name throws instead of replacing the earlier function.
        if (!_functions.TryAdd(name, function))
            throw new InvalidOperationException($"A server function named '{name}' is already registered.");
    }

    public bool TryGet(string name, out ServerFunction function) => _functions.TryGetValue(name, out function!);

    public IReadOnlyCollection<string> Names => _functions.Keys;
}
