/*
 * Copies a scene object with its components and children into the scene. Instantiate first has
 * CopyTree build the whole tree and fill a map from each source object, transform and component to
 * its copy. RemapFields and then OnCloned use that finished map to turn references into the
 * template into references into the copy. Activation waits until the copy is whole, and runs here
 * only if no enclosing load is still open.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Spectrascan.Engine;

public sealed partial class Scene
{
    /// <summary>
    /// Makes an instance of a template (or a copy of a scene object): at the template's own position and
    /// rotation, with no parent, named template name + "(Clone)", keeping the template's active flag, so a
    /// template stored active runs its activation callbacks while being made. References that point into
    /// the template point into the copy.
    /// </summary>
    public SceneObject Instantiate(SceneObject template)
    {
        if (template.IsDestroyed) throw new InvalidOperationException($"'{template.Name}' has been destroyed.");
        // Keys match by identity, so a type with its own Equals cannot be mistaken for a
        // different, equal object.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component original, Component copy)>();
        BeginLoad();
        SceneObject root;
        try
        {
            root = CopyTree(template, null, map, pairs);
            root.Name = template.Name + "(Clone)";
            // The root copy has no parent, so its local pose is its world pose. A template at
            // local x 2 under an unrotated, unscaled parent at x 10 gives a copy at x 12,
            // replacing the 2 that CopyTree set.
            root.Transform.LocalPosition = template.Transform.Position;
            root.Transform.LocalRotation = template.Transform.Rotation;
            root.Transform.LocalScale = template.Transform.LossyScale;
            // Needs the complete map: a component may refer to one on a child that CopyTree
            // reached later.
            foreach (var (_, copy) in pairs) RemapFields(copy, map);
            foreach (var (_, copy) in pairs)
            {
                // An exception is logged per component, so the remaining copies still get their
                // call.
                try { copy.OnCloned(v => Remap(v, map)); }
                catch (Exception ex) { Log.Exception(ex, $"copying {copy.GetType().Name} of '{template.Name}'"); }
            }
        }
        finally { _loading--; }
        // Now that the copy is whole, run activation callbacks as a template stored active would.
        if (_loading == 0)
        {
            UpdateHierarchyFlags(root);
            foreach (var (_, copy) in pairs) RefreshBehaviour(copy);
        }
        return root;
    }

    private SceneObject CopyTree(SceneObject src, SceneObject? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var o = new SceneObject(this, src.Name, isTemplate: false) { Layer = src.Layer };
        if (!src.ActiveSelf) o.SetActiveSilently(false);
        map[src] = o;
        map[src.Transform] = o.Transform;
        if (parent == null) _roots.Add(o);
        else o.Transform.SetParent(parent.Transform, keepWorld: false);
        o.Transform.LocalPosition = src.Transform.LocalPosition;
        o.Transform.LocalRotation = src.Transform.LocalRotation;
        o.Transform.LocalScale = src.Transform.LocalScale;
        // CloneShallow copies field by field, so until RemapFields runs the copy still shares its
        // arrays and lists with the source.
        foreach (var c in src._components)
        {
            var copy = c.CloneShallow();
            map[c] = copy;
            AddComponent(o, copy);
            pairs.Add((c, copy));
        }
        foreach (var child in src.Children) CopyTree(child, o, map, pairs);
        return o;
    }

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    private static FieldInfo[] FieldsOf(Type t) => FieldCache.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        // Reflection does not return a base type's private fields from a derived type, hence the
        // walk. Stopping at Component and Behaviour keeps engine state such as _owner out of the
        // remapping.
        for (var x = type; x != null && x != typeof(Component) && x != typeof(Behaviour); x = x.BaseType)
            list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        // A readonly field passes only when its declared type is an array, a List or a scene
        // reference; a readonly Dictionary, for example, stays shared with the template.
        return list.Where(f => !f.IsInitOnly || IsContainer(f.FieldType) || IsRef(f.FieldType)).ToArray();
    });

    private static bool IsRef(Type t) => typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t);

    private static bool IsContainer(Type t) => t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>));

    private static void RemapFields(Component copy, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(copy.GetType()))
        {
            var value = f.GetValue(copy);
            if (value == null) continue;
            var t = value.GetType();
            if (IsRef(t) || value is Delegate)
            {
                var mapped = Remap(value, map);
                if (!ReferenceEquals(mapped, value)) f.SetValue(copy, mapped);
            }
            else if (value is Array arr && !t.GetElementType()!.IsPrimitive)
            {
                // Each copy gets its own array; elements that point into the template are remapped.
                var na = (Array)arr.Clone();
                // Goes one level deep: an element found in the map is swapped, any other is
                // carried over as it is.
                for (int i = 0; i < na.Length; i++)
                {
                    var e = na.GetValue(i);
                    if (e != null) na.SetValue(Remap(e, map), i);
                }
                f.SetValue(copy, na);
            }
            else if (value is Array prim)
            {
                f.SetValue(copy, prim.Clone());
            }
            else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                // Builds a new list per field, so two fields that shared one list hold separate
                // lists in the copy.
                var nl = (IList)Activator.CreateInstance(t)!;
                foreach (var e in (IList)value) nl.Add(e == null ? null : Remap(e, map));
                f.SetValue(copy, nl);
            }
        }
    }

    private static object Remap(object value, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var mapped)) return mapped;
        // A delegate is rebound only if it holds a single call and its target was copied;
        // otherwise the same delegate is returned.
        if (value is Delegate d && d.Target != null && map.TryGetValue(d.Target, out var target) && d.GetInvocationList().Length == 1)
            return Delegate.CreateDelegate(d.GetType(), target, d.Method);
        return value;
    }
}
