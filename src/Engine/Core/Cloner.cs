/*
 * Builds a detached copy of a scene object's hierarchy, fills it with the template's data, then
 * hooks it into the world. Instantiate drives two passes over one shared map from source to copy:
 * CopyHierarchy creates the objects and components and records each pair, then CopyFields and
 * CopyValue transfer the data and look references up in that map. The order matters, since a field
 * may point to an object that comes later in the hierarchy. GetFields decides which fields count
 * as data and caches the answer per type.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Copies hierarchies for instantiation. Each component of the copy is a fresh instance (its field
/// initialisers run) into which the template data is copied: public fields and fields marked
/// <see cref="SerializeFieldAttribute"/>, except <see cref="NonSerializedAttribute"/> ones and delegates.
/// References to objects inside the copied hierarchy are remapped to their copies; references to
/// anything else are kept. Lists and arrays are copied element by element; plain classes marked
/// [Serializable] are copied field by field.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Keys are held weakly, so a cached entry does not by itself keep its type loaded.
    /// </summary>
    private static readonly ConditionalWeakTable<Type, FieldInfo[]> FieldCache = new();

    public static T Instantiate<T>(T original, Transform? parent, Vector3? position = null, Quaternion? rotation = null)
        where T : EngineObject
    {
        // A component stands for its whole object: the entire hierarchy is copied, and the
        // matching component is picked from the map at the end.
        var sourceObject = original switch
        {
            GameObject go => go,
            Component c => c.gameObject,
            _ => throw new ArgumentException($"Cannot instantiate {original.GetType()}."),
        };

        // Keys compare by reference, so an Equals override on an engine object cannot merge two
        // entries.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = CopyHierarchy(sourceObject, map);
        foreach (var (source, target) in map)
        {
            if (source is Component sc && target is Component tc)
            {
                CopyFields(sc, tc, map);
            }
        }

        var t = copy.Transform;
        if (position.HasValue)
        {
            t.LocalPosition = position.Value;
        }

        if (rotation.HasValue)
        {
            t.LocalRotation = rotation.Value;
        }

        // Attach to the world last, so the hooks see a complete copy.
        if (parent is not null)
        {
            // With a position or rotation given, the pose set above on the parentless copy is
            // taken as a world pose; with neither, the template's local pose is kept relative to
            // the parent.
            if (position.HasValue || rotation.HasValue)
            {
                t.SetParent(parent, worldPositionStays: true);
            }
            else
            {
                t.SetParent(parent, worldPositionStays: false);
            }
        }
        else if (Runtime.Current?.Scenes.Active is { } scene)
        {
            // Without a parent or an active scene the copy is returned unattached.
            copy.AttachToSceneAsRoot(scene);
        }

        return original switch
        {
            GameObject => (T)(EngineObject)copy,
            Component c => (T)map[c],
            _ => throw new InvalidOperationException(),
        };
    }

    private static GameObject CopyHierarchy(GameObject source, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = GameObject.CreateTemplate(source.Name, source.Transform is RectTransform);
        copy.Layer = source.Layer;
        if (!source.ActiveSelf)
        {
            copy.SetActive(false);
        }

        map[source] = copy;
        map[source.Transform] = copy.Transform;
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        if (source.Transform is RectTransform sourceRect && copy.Transform is RectTransform copyRect)
        {
            copyRect.CopyLayoutFrom(sourceRect);
        }

        foreach (var component in source.Components)
        {
            // The transform came with the new object and is already mapped. Objects being
            // destroyed get no map entry, so a reference to one stays on the original.
            if (component is Transform || component.IsDestroyRequested)
            {
                continue;
            }

            // Needs a parameterless constructor, which may be private; without one this throws.
            var clone = (Component)Activator.CreateInstance(component.GetType(), nonPublic: true)!;
            clone.gameObject = copy;
            // The clone is not awoken yet, so the setter only stores the flag and calls no enable
            // or disable hook.
            clone.Enabled = component.Enabled;
            copy.AddComponent(clone);
            map[component] = clone;
        }

        foreach (var child in source.Transform.Children)
        {
            if (child.IsDestroyRequested)
            {
                continue;
            }

            var childCopy = CopyHierarchy(child.gameObject, map);
            // Both directions of the link are set here by hand and must stay in step.
            childCopy.Transform.ParentInternal = copy.Transform;
            copy.Transform.AddChildInternal(childCopy.Transform);
        }

        return copy;
    }

    private static void CopyFields(object source, object target, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var field in GetFields(source.GetType()))
        {
            field.SetValue(target, CopyValue(field.GetValue(source), field.FieldType, map));
        }
    }

    private static object? CopyValue(object? value, Type declared, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject obj:
                return map.TryGetValue(obj, out var mapped) ? mapped : obj;
            case string:
                return value;
            case Delegate:
                return null;
        }

        // The runtime type picks the branch, not the declared one.
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || type == typeof(decimal) || type.IsValueType)
        {
            // A struct is returned whole, so references inside it are not remapped.
            return value;
        }

        if (value is Array array)
        {
            var elementType = type.GetElementType()!;
            var copy = Array.CreateInstance(elementType, array.Length);
            for (int i = 0; i < array.Length; i++)
            {
                copy.SetValue(CopyValue(array.GetValue(i), elementType, map), i);
            }

            return copy;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value)
            {
                list.Add(CopyValue(item, elementType, map));
            }

            return list;
        }

        // The attribute is not inherited: a subclass needs its own. Such objects are not entered
        // in the map, so one held by two fields becomes two copies.
        if (type.IsDefined(typeof(SerializableAttribute), inherit: false) && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            var copy = Activator.CreateInstance(type)!;
            CopyFields(value, copy, map);
            return copy;
        }

        _ = declared;
        // Other classes, such as dictionaries, end up shared between template and copy.
        return value;
    }

    private static FieldInfo[] GetFields(Type type) => FieldCache.GetValue(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Walks up the base types because reflection does not return a base class's private fields
        // from a derived type. Stopping at Component keeps the template's hook and enabled state
        // out of the copy.
        for (var current = t; current is not null && current != typeof(Component) && current != typeof(object); current = current.BaseType)
        {
            foreach (var f in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute), inherit: false) || typeof(Delegate).IsAssignableFrom(f.FieldType))
                {
                    continue;
                }

                bool isData = f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), inherit: false);
                if (isData)
                {
                    fields.Add(f);
                }
            }
        }

        return fields.ToArray();
    });
}
