/*
 * Copies a template's components through reflection in two passes. ShallowCopy makes a clone that
 * still shares its references with the source, then CopySettings walks the fields and replaces
 * what must not be shared. The map from originals to copies links the passes: the caller has to
 * enter the template's objects and components before CopySettings runs, because a reference
 * missing from the map keeps pointing at the original. CopyValue picks the rule for each value and
 * recurses through the collection, object and delegate helpers, which add their own copies to the
 * same map.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quizora.Engine.Objects;

/// <summary>
/// Copies component settings from a template to its instance. The rules, applied field by field:
/// strings and plain values are copied; references to objects and components inside the template are
/// redirected to their copies; delegates bound to template components are rebound to the copies;
/// arrays, lists and dictionaries are new collections with their elements treated by the same rules;
/// objects of <c>[Serializable]</c> classes and structs are copied the same way; anything else is shared.
/// </summary>
internal static class TemplateCloner
{
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// Keyed by type alone although FieldsOf also takes stopAt. This holds because component types
    /// get here only through CopySettings, with Component as the stop, and other types with null.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static Component ShallowCopy(Component source)
    {
        // MemberwiseClone is protected, hence the reflection. It runs no constructor, so field
        // initialisers do not run again.
        var copy = (Component)MemberwiseCloneMethod.Invoke(source, null)!;
        copy.ResetForCopy();
        return copy;
    }

    public static void CopySettings(Component source, Component target, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(source.GetType(), typeof(Component)))
        {
            var value = field.GetValue(source);
            var copied = CopyValue(value, map, depth: 0);
            // The target is expected to be the shallow copy of the source, so an unchanged value
            // is already in place and needs no write.
            if (!ReferenceEquals(copied, value))
                field.SetValue(target, copied);
        }
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map, int depth)
    {
        // Past depth 32 a value is shared instead of copied, which bounds the recursion on long
        // chains of nested objects.
        if (value is null || value is string || depth > 32)
            return value;
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum)
            return value;
        // Tested before the collection and serializable rules, so a component met as a value is
        // redirected or left alone, never cloned here.
        if (value is GameObject or Component)
            return map.TryGetValue(value, out var mapped) ? mapped : value;
        if (value is Delegate d)
            return RebindDelegate(d, map);
        // Two fields holding the same list get the same new list, and a cycle ends here instead of
        // recursing.
        if (map.TryGetValue(value, out var seen))
            return seen;
        if (value is Array array)
            return CopyArray(array, map, depth);
        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            if (definition == typeof(List<>))
                return CopyList((IList)value, type, map, depth);
            if (definition == typeof(Dictionary<,>))
                return CopyDictionary((IDictionary)value, type, map, depth);
        }
        if ((type.IsValueType && HoldsReferences(type)) || type.IsDefined(typeof(SerializableAttribute), inherit: false))
            return CopySerializable(value, type, map, depth);
        return value;
    }

    private static Array CopyArray(Array array, Dictionary<object, object> map, int depth)
    {
        var copy = (Array)array.Clone();
        // Entered before the elements are visited, so an element that refers back to the array
        // finds the copy.
        map[array] = copy;
        if (NeedsElementCopy(array.GetType().GetElementType()!))
        {
            for (var i = 0; i < copy.Length; i++)
                copy.SetValue(CopyValue(array.GetValue(i), map, depth + 1), i);
        }
        return copy;
    }

    private static IList CopyList(IList list, Type type, Dictionary<object, object> map, int depth)
    {
        var copy = (IList)Activator.CreateInstance(type, list.Count)!;
        map[list] = copy;
        var deep = NeedsElementCopy(type.GetGenericArguments()[0]);
        foreach (var item in list)
            copy.Add(deep ? CopyValue(item, map, depth + 1) : item);
        return copy;
    }

    private static IDictionary CopyDictionary(IDictionary dictionary, Type type, Dictionary<object, object> map, int depth)
    {
        // Passing the comparer on keeps look-ups alike: a case-insensitive dictionary stays
        // case-insensitive.
        var comparer = type.GetProperty("Comparer")!.GetValue(dictionary);
        var copy = (IDictionary)Activator.CreateInstance(type, comparer)!;
        map[dictionary] = copy;
        foreach (DictionaryEntry entry in dictionary)
            copy[entry.Key] = CopyValue(entry.Value, map, depth + 1);
        return copy;
    }

    private static object CopySerializable(object value, Type type, Dictionary<object, object> map, int depth)
    {
        var copy = MemberwiseCloneMethod.Invoke(value, null)!;
        // A boxed struct has no identity to preserve, so only class instances are remembered.
        if (!type.IsValueType)
            map[value] = copy;
        foreach (var field in FieldsOf(type, stopAt: null))
        {
            var fieldValue = field.GetValue(value);
            var copied = CopyValue(fieldValue, map, depth + 1);
            if (!ReferenceEquals(copied, fieldValue))
                field.SetValue(copy, copied);
        }
        return copy;
    }

    /// <summary>
    /// Rebuilds the invocation list in order. With one handler on a template component and one
    /// static handler, the first moves to the copy and the second is kept. If nothing was rebound
    /// the original delegate is returned, so callers see no change.
    /// </summary>
    private static Delegate? RebindDelegate(Delegate original, Dictionary<object, object> map)
    {
        Delegate? result = null;
        var changed = false;
        foreach (var part in original.GetInvocationList())
        {
            var rebound = part;
            if (part.Target is { } target
                && (map.TryGetValue(target, out var copyTarget) || TryCopyClosure(target, map, out copyTarget)))
            {
                rebound = Delegate.CreateDelegate(part.GetType(), copyTarget, part.Method);
                changed = true;
            }
            result = Delegate.Combine(result, rebound);
        }
        return changed ? result : original;
    }

    /// <summary>A compiler-made closure over template parts: copied, with its captured references redirected.</summary>
    private static bool TryCopyClosure(object closure, Dictionary<object, object> map, out object copy)
    {
        copy = closure;
        var type = closure.GetType();
        if (!type.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false))
            return false;
        var clone = MemberwiseCloneMethod.Invoke(closure, null)!;
        // Provisional entry: a captured delegate that targets this same closure then binds to the
        // clone.
        map[closure] = clone;
        var changed = false;
        foreach (var field in FieldsOf(type, stopAt: null))
        {
            var value = field.GetValue(closure);
            var copied = CopyValue(value, map, depth: 1);
            if (!ReferenceEquals(copied, value))
            {
                field.SetValue(clone, copied);
                changed = true;
            }
        }
        if (!changed)
        {
            // Nothing captured needed a copy, so the closure stays shared and this entry replaces
            // the discarded clone.
            map[closure] = closure;
            return false;
        }
        copy = clone;
        return true;
    }

    /// <summary>
    /// False for int, string or a struct of plain numbers, where copying the collection itself is
    /// enough; true for classes, interfaces and structs holding references.
    /// </summary>
    private static bool NeedsElementCopy(Type elementType) =>
        !(elementType.IsPrimitive || elementType.IsEnum || elementType == typeof(string))
        && (!elementType.IsValueType || HoldsReferences(elementType));

    private static readonly ConcurrentDictionary<Type, bool> ReferenceHolders = new();

    /// <summary>
    /// The method is generic, so it has to be closed over each runtime type by reflection;
    /// ReferenceHolders keeps the answers.
    /// </summary>
    private static readonly MethodInfo IsReferenceOrContainsReferences =
        typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!;

    private static bool HoldsReferences(Type valueType) => ReferenceHolders.GetOrAdd(valueType,
        static t => (bool)IsReferenceOrContainsReferences.MakeGenericMethod(t).Invoke(null, null)!);

    private static FieldInfo[] FieldsOf(Type type, Type? stopAt) => FieldCache.GetOrAdd(type, t =>
    {
        var fields = new List<FieldInfo>();
        for (var current = t; current is not null && current != stopAt && current != typeof(object); current = current.BaseType)
        {
            // DeclaredOnly at each level of the hierarchy, because GetFields on a derived type
            // leaves out the private fields of its bases.
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Readonly fields of reference-free value types are skipped, as the memberwise
                // clone already holds them. Readonly reference fields stay in, since a readonly
                // list must still be replaced.
                if (!field.IsInitOnly || !field.FieldType.IsValueType || HoldsReferences(field.FieldType))
                    fields.Add(field);
            }
        }
        return fields.ToArray();
    });
}
