/*
 * Clones an object tree in two walks that share one map from each original to its copy. CopyTree
 * builds the objects, transforms and components and records them; CopyFields then walks the
 * originals again and fills the clones through CopyValue, which looks references up in the map.
 * The walks must run in that order, since a field may point at an object that comes later in the
 * tree. Each Copy call starts with a fresh map.
 */
using System.Collections;
using System.Runtime.CompilerServices;

namespace Stickmob.Engine.Scene;

/// <summary>
/// Deep copy of an object tree with its components' authored fields. References to objects,
/// transforms and components inside the tree are redirected into the copy; references outside
/// it and shared assets stay as they are; plain records, lists and arrays are copied.
/// The copy is detached and belongs to no runtime until it is placed.
/// </summary>
internal static class TemplateCopier
{
    public static SceneObject Copy(SceneObject original)
    {
        // Keys match by identity, so two distinct records that compare equal still get a copy
        // each.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, map);
        CopyFields(original, map);
        return copy;
    }

    private static SceneObject CopyTree(SceneObject original, Dictionary<object, object> map)
    {
        var copy = SceneObject.CreateTemplate(original.Name);
        copy.Tag = original.Tag;
        copy.Layer = original.Layer;
        copy.activeSelf = original.activeSelf;
        copy.Transform.SetLocal(original.Transform.LocalPosition, original.Transform.LocalRotation, original.Transform.LocalScale);
        map[original] = copy;
        map[original.Transform] = copy.Transform;
        foreach (var component in original.components)
        {
            var clone = (Component)Activator.CreateInstance(component.GetType())!;
            clone.Enabled = component.Enabled;
            // The copy is still a template, so Attach links the component and sets its hooks but
            // starts no lifecycle while the fields are unfilled.
            copy.Attach(clone);
            map[component] = clone;
        }

        foreach (var child in original.Transform.children)
        {
            var childCopy = CopyTree(child.SceneObject, map);
            // False keeps the local pose just copied; children are appended in the original's
            // order, so sibling order holds.
            childCopy.Transform.AttachQuietly(copy.Transform, false);
        }

        return copy;
    }

    private static void CopyFields(SceneObject original, Dictionary<object, object> map)
    {
        foreach (var component in original.components)
        {
            var clone = map[component];
            foreach (var field in AuthoredFields.Of(component.GetType()))
            {
                field.SetValue(clone, CopyValue(field.GetValue(component), map));
            }
        }

        foreach (var child in original.Transform.children)
        {
            CopyFields(child.SceneObject, map);
        }
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string or ISharedAsset or Type:
                return value;
            case EngineObject or Transform:
                return map.TryGetValue(value, out var inside) ? inside : value;
            default:
                break;
        }

        var type = value.GetType();
        if (type.IsValueType)
        {
            return value;
        }

        // Two fields holding the same list end up sharing one copied list.
        if (map.TryGetValue(value, out var seen))
        {
            return seen;
        }

        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            // Recorded before it is filled, so an element that leads back to this array finds the
            // copy instead of recursing forever.
            map[value] = copy;
            for (var i = 0; i < array.Length; i++)
            {
                copy.SetValue(CopyValue(array.GetValue(i), map), i);
            }

            return copy;
        }

        // Matches List<T> itself; a class derived from it falls through and is shared.
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            map[value] = copy;
            foreach (var item in list)
            {
                copy.Add(CopyValue(item, map));
            }

            return copy;
        }

        if (value is IEnumerable)
        {
            // Other collections are runtime state, not authored data; share them.
            return value;
        }

        var record = RuntimeHelpers.GetUninitializedObject(type);
        var ctor = type.GetConstructor(Type.EmptyTypes);
        // Finds a public parameterless constructor only. With one, fields outside AuthoredFields
        // get their initial values; without one, they stay zero or null.
        if (ctor is not null)
        {
            record = ctor.Invoke(null);
        }

        map[value] = record;
        foreach (var field in AuthoredFields.Of(type))
        {
            field.SetValue(record, CopyValue(field.GetValue(value), map));
        }

        return record;
    }
}
