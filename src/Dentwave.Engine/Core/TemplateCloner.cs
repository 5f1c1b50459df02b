using System.Collections;
using System.Reflection;

namespace Dentwave.Engine.Core;

/// <summary>
/// Deep copy of an object tree with its components. References that point inside the copied tree are
/// redirected to the copies; lists and arrays are copied; everything else (meshes, materials, data) is shared,
/// like a template's assets. Components that need their own copy of an asset implement <see cref="ICloneFixup"/>.
/// </summary>
public static class TemplateCloner
{
    public static SceneObject Clone(SceneObject source)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(source, null, map);
        foreach (var (from, to) in map)
            if (from is Component fc && to is Component tc) FixFields(fc, tc, map);
        foreach (var o in copy.SelfAndDescendants())
            foreach (var c in o.Components)
                if (c is ICloneFixup f) f.AfterClone();
        return copy;
    }

    static SceneObject CopyTree(SceneObject src, SceneObject? parent, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src.Name) { Tag = src.Tag, Layer = src.Layer };
        dst.Transform.CopyFrom(src.Transform);
        if (!src.ActiveSelf) dst.SetActive(false);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        if (parent != null) dst.SetParent(parent, keepWorldPose: false);
        foreach (var c in src.Components)
        {
            if (c.wasDestroyed) continue;
            var cc = c.CloneRaw();
            map[c] = cc;
            dst.AddComponent(cc);
        }
        foreach (var ch in src.Children)
            if (!ch.IsDestroyed) CopyTree(ch, dst, map);
        return dst;
    }

    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    static FieldInfo[] FieldsOf(Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var cur = t; cur != null && cur != typeof(Component); cur = cur.BaseType)
                foreach (var fi in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (NeedsFix(fi.FieldType))
                        list.Add(fi);
            return fieldCache[t] = list.ToArray();
        }
    }

    static bool NeedsFix(Type t) => !t.IsValueType && t != typeof(string);

    static void FixFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var fi in FieldsOf(from.GetType()))
        {
            var v = fi.GetValue(from);
            if (v == null) continue;
            var nv = Remap(v, map);
            if (!ReferenceEquals(nv, v)) fi.SetValue(to, nv);
        }
    }

    static object Remap(object v, Dictionary<object, object> map)
    {
        if (map.TryGetValue(v, out var m)) return m;
        switch (v)
        {
            case Array arr when arr.Rank == 1:
            {
                var copy = (Array)arr.Clone();
                var et = arr.GetType().GetElementType()!;
                if (NeedsFix(et))
                    for (int i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is { } e) copy.SetValue(Remap(e, map), i);
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                var et = v.GetType().GetGenericArguments()[0];
                foreach (var e in list) copy.Add(e != null && NeedsFix(et) ? Remap(e, map) : e);
                return copy;
            }
            default:
                return v;
        }
    }
}

/// <summary>A component that must adjust itself after being copied from a template (own material copy, caches).</summary>
public interface ICloneFixup
{
    void AfterClone();
}
