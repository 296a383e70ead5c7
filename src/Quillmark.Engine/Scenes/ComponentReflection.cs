/*
 * Answers two questions about a component's concrete type and keeps both answers in static caches,
 * which every runtime in the process shares. Runtime asks for the hooks when it activates,
 * deactivates or lays out a component, so that only overriding components enter its hook lists.
 * Component asks for the fields when it redirects a copy's references.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Quillmark.Engine.Scenes;

/// <summary>What the runtime reads of a component's type by reflection, once per type: which every-frame
/// hooks it overrides, and its reference fields, which a copy points at the copies.</summary>
internal static class ComponentReflection
{
    /// <summary>The members read here; <see cref="Component"/> carries them as its annotation, so trimming keeps them.</summary>
    public const DynamicallyAccessedMemberTypes Members = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods
        | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;

    private static readonly ConcurrentDictionary<Type, Hooks> HooksByType = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();

    public static Hooks HooksOf([DynamicallyAccessedMembers(Members)] Type type)
    {
        if (!HooksByType.TryGetValue(type, out var hooks))
        {
            hooks = new Hooks(Overrides(type, "OnFrame"), Overrides(type, "OnLateFrame"), Overrides(type, "OnPlacementSizeChanged"));
            // Threads that race here compute equal values, so it does not matter whose is stored.
            HooksByType.TryAdd(type, hooks);
        }
        return hooks;
    }

    /// <summary>
    /// Returns the cached array itself, so callers must not modify it.
    /// </summary>
    public static FieldInfo[] ReferenceFields([DynamicallyAccessedMembers(Members)] Type type)
    {
        if (!FieldsByType.TryGetValue(type, out var fields))
        {
            fields = DeclaredReferenceFields(type);
            FieldsByType.TryAdd(type, fields);
        }
        return fields;
    }

    /// <summary>
    /// An override inherited from an intermediate class counts too. A name that matches no method
    /// yields null, which also reads as overridden, so the strings must follow any rename in
    /// Component.
    /// </summary>
    private static bool Overrides([DynamicallyAccessedMembers(Members)] Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Every class between a component's own and Component is a component too, whose fields the class annotation keeps.")]
    private static FieldInfo[] DeclaredReferenceFields([DynamicallyAccessedMembers(Members)] Type type)
    {
        var fields = new List<FieldInfo>();
        // Reflection omits a base class's private fields, so each level is read separately.
        // Stopping before Component leaves out its own state, such as Owner, which CloneFor sets.
        for (Type? current = type; current is not null && current != typeof(Component); current = current.BaseType)
        {
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Readonly fields are skipped, so in a copy they still refer to the original's
                // objects.
                if (!field.FieldType.IsValueType && field.FieldType != typeof(string) && !field.IsInitOnly)
                    fields.Add(field);
            }
        }
        return fields.ToArray();
    }

    public readonly record struct Hooks(bool Frame, bool LateFrame, bool SizeChanged);
}
