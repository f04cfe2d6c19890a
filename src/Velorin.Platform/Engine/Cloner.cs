/*
 * Copies a scene object with its children and components and puts the result in a scene.
 * Instantiate works in passes: CopyTree builds the new objects and records each original with its
 * copy in one map, Remap uses that map to redirect or copy fields, and OnCloned then runs on the
 * component copies. After that the root is attached, placed and, if active, activated. Remap is
 * driven by reflection, through per-type field plans that PlanOf caches.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Velorin.Platform.Engine;

/// <summary>
/// Deep copies of object hierarchies: every object and component is copied, fields that point at objects or
/// components inside the copied hierarchy are redirected to their copies, arrays and lists are copied,
/// delegates are dropped and <see cref="NonClonedAttribute"/> fields start at their defaults.
/// </summary>
internal static class Cloner
{
    enum FieldKind { Reference, Array, List, Delegate, Reset, Collection }

    sealed record FieldPlan(FieldInfo Field, FieldKind Kind, Type? ElementType);

    static readonly ConcurrentDictionary<Type, FieldPlan[]> Plans = new();

    public static SceneObject Instantiate(SceneObject template, Vector3? position, Quaternion? rotation, Transform? parent,
        Dictionary<object, object>? map = null)
    {
        if (template.IsDestroyed) throw new InvalidOperationException("Cannot copy a destroyed object.");
        var engine = GameEngine.Current;
        // Keys compare by reference, so an overridden Equals cannot make two originals share a
        // copy. A caller that passes a map can read the pairs from it afterwards.
        map ??= new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var scene = parent?.SceneObject.Scene ?? engine.Scenes.ActiveScene;
        var copies = new List<SceneObject>();
        var root = CopyTree(template, null, scene, map, copies);
        root.Name = template.Name + "(Clone)";

        // Remap fields and finish each component copy.
        foreach (var kv in map)
            if (kv.Value is Component c && c is not Transform) Remap(c, map);
        // A second pass, so that OnCloned finds the other copies with their fields already
        // remapped.
        foreach (var kv in map)
            if (kv.Value is Component c && c is not Transform)
            {
                try { c.OnCloned((Component)kv.Key); } catch (Exception e) { engine.ReportException(c, e); }
            }

        if (parent != null) root.Transform.AttachRaw(parent);
        else scene.RootList.Add(root);
        if (position.HasValue) root.Transform.Position = position.Value;
        if (rotation.HasValue) root.Transform.Rotation = rotation.Value;
        // CopyTree copied local values, which are relative to the template's parent. With no
        // parent they would count as world values, so the world position is set instead.
        if (parent == null && !position.HasValue)
            root.Transform.Position = template.Transform.Position; // a template's own world placement

        // Comes last, so that activation starts on a tree that is complete, attached and in place.
        if (root.ActiveInHierarchy) engine.Lifecycle.ActivateTree(root);
        return root;
    }

    static SceneObject CopyTree(SceneObject src, Transform? parent, Scene scene, Dictionary<object, object> map, List<SceneObject> copies)
    {
        var dst = new SceneObject(src.Name, scene, parent, register: true);
        if (parent == null) scene.RootList.Remove(dst); // attached by the caller
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        dst.SetActiveRaw(src.ActiveSelf);
        dst.Transform.CopyLocalFrom(src.Transform);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        copies.Add(dst);
        foreach (var c in src.Components)
        {
            // The new object has its own Transform, filled by CopyLocalFrom. Components destroyed
            // or queued for it get no map entry, so references to them keep pointing at the
            // original.
            if (c is Transform || c.State.DestroyQueued || c.IsDestroyed) continue;
            var copy = c.CloneRaw();
            copy.AttachTo(dst);
            dst.Components.Add(copy);
            map[c] = copy;
        }
        foreach (var child in src.Transform.ChildList)
            CopyTree(child.SceneObject, dst.Transform, scene, map, copies);
        return dst;
    }

    static void Remap(Component c, Dictionary<object, object> map)
    {
        // Created at most once per component, and only for a Reset field. The type needs a
        // parameterless constructor, which may be non-public.
        object? fresh = null;
        foreach (var plan in PlanOf(c.GetType()))
        {
            var f = plan.Field;
            switch (plan.Kind)
            {
                case FieldKind.Reset:
                    // The value a new component starts with (its field initialiser), not the template's.
                    fresh ??= Activator.CreateInstance(c.GetType(), nonPublic: true);
                    f.SetValue(c, f.GetValue(fresh));
                    break;
                case FieldKind.Delegate:
                    f.SetValue(c, null);
                    break;
                case FieldKind.Reference:
                {
                    var v = f.GetValue(c);
                    // A value from outside the copied tree is not in the map and stays as it is.
                    if (v != null && map.TryGetValue(v, out var m)) f.SetValue(c, m);
                    break;
                }
                case FieldKind.Array:
                {
                    if (f.GetValue(c) is not Array a) break;
                    // Clone is shallow, so elements that are themselves arrays or lists stay
                    // shared with the template.
                    var copy = (Array)a.Clone();
                    if (plan.ElementType != null && IsRemappable(plan.ElementType))
                        for (int i = 0; i < copy.Length; i++)
                        {
                            var v = copy.GetValue(i);
                            if (v != null && map.TryGetValue(v, out var m)) copy.SetValue(m, i);
                        }
                    f.SetValue(c, copy);
                    break;
                }
                case FieldKind.Collection:
                {
                    var v = f.GetValue(c);
                    if (v == null) break;
                    // Uses the constructor that takes an existing collection, as Dictionary and
                    // HashSet have; if that throws, the field gets an empty one. Elements are
                    // carried over without a map lookup.
                    try { f.SetValue(c, Activator.CreateInstance(f.FieldType, v)); }
                    catch (Exception) { f.SetValue(c, Activator.CreateInstance(f.FieldType)); }
                    break;
                }
                case FieldKind.List:
                {
                    if (f.GetValue(c) is not IList l) break;
                    var copy = (IList)Activator.CreateInstance(f.FieldType)!;
                    bool remap = plan.ElementType != null && IsRemappable(plan.ElementType);
                    foreach (var v in l)
                        copy.Add(remap && v != null && map.TryGetValue(v, out var m) ? m : v);
                    f.SetValue(c, copy);
                    break;
                }
            }
        }
    }

    /// <summary>
    /// A field typed object may hold a scene object or component at run time, so it is looked up
    /// too; other values find no match.
    /// </summary>
    static bool IsRemappable(Type t) => typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t == typeof(object);

    static FieldPlan[] PlanOf(Type type) => Plans.GetOrAdd(type, static t =>
    {
        var list = new List<FieldPlan>();
        // Climbs the base classes because GetFields leaves out inherited private fields.
        // DeclaredOnly keeps visible ones from being listed twice.
        for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                // The first match wins, so order matters: NonCloned beats the field's type, and
                // List comes before the wider collection test that would also accept it. A field
                // matching nothing gets no plan, and Remap leaves it alone.
                if (f.GetCustomAttribute<NonClonedAttribute>() != null) list.Add(new(f, FieldKind.Reset, null));
                else if (typeof(Delegate).IsAssignableFrom(ft)) list.Add(new(f, FieldKind.Delegate, null));
                else if (IsRemappable(ft)) list.Add(new(f, FieldKind.Reference, null));
                else if (ft.IsArray) list.Add(new(f, FieldKind.Array, ft.GetElementType()));
                else if (IsList(ft)) list.Add(new(f, FieldKind.List, ft.GetGenericArguments()[0]));
                else if (ft.IsGenericType && ft.Namespace == "System.Collections.Generic" && ft.IsClass) list.Add(new(f, FieldKind.Collection, null));
            }
        }
        return list.ToArray();
    });

    static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);
}
