using System.Collections;
using System.Reflection;

namespace Dentwave.Engine.Core;

/// <summary>
/// Deep copy of an object tree with its components. References that point inside the copied tree are
/// redirected to the copies; lists, arrays and <see cref="SceneDataAttribute"/> records are copied; everything else
/// (meshes, materials, textures) is shared, like a template's assets. Components that need their own copy of an
/// asset implement <see cref="ICloneFixup"/>.
/// </summary>
public static class TemplateCloner
{
    public static SceneObject Clone(SceneObject source)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(source, null, map);
        // Records copied on the way join the map, so walk a snapshot of the components.
        foreach (var (from, to) in map.ToArray())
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
            case var record when IsRecord(record.GetType()):
            {
                // A record of scene data belongs to its component: each copy gets its own, with its references fixed too.
                var copy = CloneShallow(v);
                map[v] = copy;
                foreach (var fi in RecordFields(v.GetType()))
                {
                    var fv = fi.GetValue(v);
                    if (fv == null) continue;
                    var nv = Remap(fv, map);
                    if (!ReferenceEquals(nv, fv)) fi.SetValue(copy, nv);
                }
                return copy;
            }
            default:
                return v!;
        }
    }

    static readonly System.Reflection.MethodInfo memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
    static object CloneShallow(object v) => memberwiseClone.Invoke(v, null)!;

    static bool IsRecord(Type t) => t.IsClass && t.IsDefined(typeof(SceneDataAttribute), inherit: true);

    static FieldInfo[] RecordFields(Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var cur = t; cur != null && cur != typeof(object); cur = cur.BaseType)
                foreach (var fi in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (NeedsFix(fi.FieldType)) list.Add(fi);
            return fieldCache[t] = list.ToArray();
        }
    }
}

/// <summary>
/// Marks a class of plain scene data held by components (a tuning item, a wheel setting): copying a template gives
/// each copy its own instances, and references inside them to the template's objects point to the copy's.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class SceneDataAttribute : Attribute { }

/// <summary>A component that must adjust itself after being copied from a template (own material copy, caches).</summary>
public interface ICloneFixup
{
    void AfterClone();
}
