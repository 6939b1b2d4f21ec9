using System.Reflection;

namespace Parvon;

/// <summary>Finds and creates the implementations of SDK interfaces.</summary>
public static class PGenerics
{
    /// <summary>
    /// A component type is added to the SDK object; a <see cref="PSingleton{T}"/> type yields its single
    /// instance; any other type is created with its parameterless constructor.
    /// </summary>
    public static object GetInstance(Type type)
    {
        object? created;
        try
        {
            if (typeof(PComponent).IsAssignableFrom(type)) created = PGameObj.Instance.AddIfNotExist(type);
            else if (SingletonInstance(type) is { } single) created = single;
            else created = Activator.CreateInstance(type, nonPublic: true);
        }
        catch (Exception e) when (e is MissingMethodException or TargetInvocationException or MemberAccessException)
        {
            throw new ParvonException("Failed to created instance of type: " + type.FullName, e);
        }
        return created ?? throw new ParvonException("Failed to created instance of type: " + type.FullName);
    }

    private static object? SingletonInstance(Type type)
    {
        for (var t = type.BaseType; t != null; t = t.BaseType)
        {
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(PSingleton<>) && t.GetGenericArguments()[0] == type)
                return t.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static)!.GetValue(null);
        }
        return null;
    }

    /// <summary>One instance of every non-abstract class assignable to <typeparamref name="T"/> in the loaded assemblies.</summary>
    public static List<T> GetInstances<T>()
    {
        var result = new List<T>();
        foreach (var type in FindTypes(typeof(T)))
            result.Add((T)GetInstance(type));
        return result;
    }

    internal static IEnumerable<Type> FindTypes(Type contract)
    {
        var sdk = typeof(PGenerics).Assembly;
        var assemblies = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => a == sdk || a.GetReferencedAssemblies().Any(r => r.Name == sdk.GetName().Name))
            .OrderBy(a => a == sdk ? 0 : 1).ThenBy(a => a.FullName, StringComparer.Ordinal);
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types.OrderBy(t => t.MetadataToken))
                if (type is { IsClass: true, IsAbstract: false, ContainsGenericParameters: false } && contract.IsAssignableFrom(type))
                    yield return type;
        }
    }
}
