/*
 * Makes a copy of an object in one of two ways: by running its template's builder again, or by
 * walking the tree. The walk, CopyTree, creates objects and components and records each original
 * with its copy in a map. Once the whole tree exists, Remap uses that map to redirect the fields
 * of the copied components, and only then is the top object activated.
 */
using System;
using System.Collections.Generic;
using System.Reflection;

namespace MetroCab.Engine;

/// <summary>Copies an object with its children and components. References that point inside the copied
/// hierarchy are redirected to the copies, as a copy of a template expects.</summary>
internal static class ObjectCloner
{
    public static GameObject Clone(GameObject original, Transform? parent)
    {
        // Only the local position, rotation and scale are carried over from the original on this
        // path; the rest comes from the builder.
        if (original._template != null && parent == null)
        {
            var fromTemplate = original._template.Build();
            fromTemplate.transform.localPosition = original.transform.localPosition;
            fromTemplate.transform.localRotation = original.transform.localRotation;
            fromTemplate.transform.localScale = original.transform.localScale;
            return fromTemplate;
        }
        // Keys are compared by identity, so two distinct objects cannot be taken for one another.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pending = new List<Component>();
        // Build the copy inactive so no callback sees half-set fields, then activate it.
        var copy = CopyTree(original, parent, map, pending, true);
        // Has to wait for the full tree, since a component may refer to a child that is copied
        // after it.
        foreach (var c in pending) Remap(c, map);
        if (original.activeSelf) copy.SetActive(true);
        return copy;
    }

    static GameObject CopyTree(GameObject src, Transform? parent, Dictionary<object, object> map, List<Component> pending, bool top)
    {
        var go = new GameObject(src.name) { tag = src.tag, layer = src.layer };
        // Children keep their own inactive flag; the top is forced inactive and gets its flag back
        // in Clone.
        if (top || !src.activeSelf) go.SetActive(false);
        map[src] = go;
        map[src.transform] = go.transform;
        go.transform.SetParent(parent, false);
        go.transform.localPosition = src.transform.localPosition;
        go.transform.localRotation = src.transform.localRotation;
        go.transform.localScale = src.transform.localScale;
        foreach (var c in src.Components)
        {
            // The new object already has its own transform, which is mapped above.
            if (c is Transform || c._destroyed) continue;
            var cc = c.CloneFor(go);
            map[c] = cc;
            pending.Add(cc);
            go.Attach(cc);
        }
        for (int i = 0; i < src.transform.childCount; i++)
            CopyTree(src.transform.GetChild(i).gameObject, go.transform, map, pending, false);
        return go;
    }

    static readonly Dictionary<Type, FieldInfo[]> _fields = new();

    static FieldInfo[] Fields(Type t)
    {
        if (_fields.TryGetValue(t, out var f)) return f;
        var list = new List<FieldInfo>();
        // Stops at Component, whose own fields are therefore not remapped. Readonly fields are
        // skipped and keep what CloneFor left in them.
        for (Type? ty = t; ty != null && ty != typeof(Component) && ty != typeof(object); ty = ty.BaseType)
            foreach (var fi in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!fi.IsInitOnly) list.Add(fi);
        return _fields[t] = list.ToArray();
    }

    static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in Fields(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v == null) continue;
            if (v is EngineObject && map.TryGetValue(v, out var repl)) f.SetValue(c, repl);
            else if (v is Array arr && typeof(EngineObject).IsAssignableFrom(arr.GetType().GetElementType()))
            {
                // Replacements go into a fresh array, so one that the original component may still
                // hold is not changed. With a child A and an outside object B, the array [A, B]
                // becomes [copy of A, B].
                var na = (Array)arr.Clone();
                for (int i = 0; i < na.Length; i++)
                    if (na.GetValue(i) is object o && map.TryGetValue(o, out var r)) na.SetValue(r, i);
                f.SetValue(c, na);
            }
        }
    }
}
