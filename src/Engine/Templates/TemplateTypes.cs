using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Zumvo.Engine;

/// <summary>
/// The component types templates can name in "type": every non-abstract, non-generic <see cref="Component"/>
/// subclass with a public parameterless constructor in the loaded assemblies that use the engine (found on
/// first use, and again for newly loaded assemblies when a name is not found), plus those registered here.
/// A type is found by its full name ("Zumvo.Engine.Canvas", nested types with '+') or by its short name
/// ("Canvas") when no other such type has that short name. Thread-safe.
/// </summary>
public static class TemplateTypes
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Type>> ByShortName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Scanned = [];
    private static readonly string EngineName = typeof(Component).Assembly.GetName().Name!;

    /// <summary>Adds one component type; false (logged) when it is not a component that can be created.</summary>
    public static bool Register(Type type)
    {
        if (!IsCreatableComponent(type))
        {
            Log.Error($"TemplateTypes: {type.FullName} is not a non-abstract, non-generic Component with a public parameterless constructor");
            return false;
        }
        lock (Gate) Add(type);
        return true;
    }

    /// <summary>Adds every creatable component type of <paramref name="assembly"/>, even one that does not reference the engine directly.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        lock (Gate) Scan(assembly, force: true);
    }

    /// <summary>
    /// The component type named <paramref name="name"/> (full or short name); false with a
    /// <paramref name="problem"/> when none is known or the short name is shared by several types.
    /// </summary>
    public static bool TryResolve(string name, [NotNullWhen(true)] out Type? type, out string problem)
    {
        lock (Gate)
        {
            if (Scanned.Count == 0) ScanLoaded();
            if (Lookup(name, out type, out problem)) return true;
            if (problem.Length > 0) return false; // ambiguous: scanning more cannot help
            if (ScanLoaded() && Lookup(name, out type, out problem)) return true;
            if (problem.Length == 0) problem = $"unknown component type \"{name}\"";
            return false;
        }
    }

    private static bool Lookup(string name, [NotNullWhen(true)] out Type? type, out string problem)
    {
        problem = "";
        if (ByFullName.TryGetValue(name, out type)) return true;
        if (ByShortName.TryGetValue(name, out var candidates))
        {
            if (candidates.Count == 1)
            {
                type = candidates[0];
                return true;
            }
            problem = $"component type name \"{name}\" is ambiguous ({string.Join(", ", candidates.Select(c => c.FullName).Order(StringComparer.Ordinal))}); use the full name";
        }
        type = null;
        return false;
    }

    /// <summary>Scans assemblies loaded since the last scan; true when there were any.</summary>
    private static bool ScanLoaded()
    {
        var any = false;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!Scanned.Contains(assembly)) any |= Scan(assembly, force: false);
        }
        return any;
    }

    private static bool Scan(Assembly assembly, bool force)
    {
        if (!Scanned.Add(assembly) && !force) return false;
        if (assembly.IsDynamic) return false;
        if (!force && assembly != typeof(Component).Assembly
            && !assembly.GetReferencedAssemblies().Any(r => r.Name == EngineName))
        {
            return false;
        }
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        foreach (var t in types)
        {
            if (t is not null && IsCreatableComponent(t) && !t.Name.Contains('<')) Add(t);
        }
        return true;
    }

    private static void Add(Type type)
    {
        var full = type.FullName ?? type.Name;
        ByFullName[full] = type;
        if (!ByShortName.TryGetValue(type.Name, out var list)) ByShortName[type.Name] = list = [];
        if (!list.Contains(type)) list.Add(type);
    }

    private static bool IsCreatableComponent(Type t) =>
        typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters
        && t.GetConstructor(Type.EmptyTypes) is not null;
}
