/*
 * Walks a copied component's instance fields by reflection and swaps each reference found as a key
 * in the map for its mapped value. GameObject.Instantiate first fills the map with
 * template-to-copy pairs for the whole tree, then calls Remap on each copied component, and only
 * then wakes behaviours, so Awake sees the copy's own parts.
 */
using System.Reflection;

namespace KaiteAtete.Platform;

/// <summary>
/// After a template is copied, fields of the copied components that pointed into the template
/// are pointed at the matching parts of the copy (objects, components, and arrays or lists of them).
/// </summary>
internal static class CloneRemap
{
    private static readonly Dictionary<Type, FieldInfo[]> Fields = new();

    public static void Remap(Component comp, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(comp.GetType()))
        {
            var v = f.GetValue(comp);
            switch (v)
            {
                case null:
                    break;
                case GameObject or Component:
                    // A reference to something outside the template has no entry in the map and
                    // stays as it is.
                    if (map.TryGetValue(v, out var mapped)) f.SetValue(comp, mapped);
                    break;
                case Array arr when IsRef(arr.GetType().GetElementType()!):
                    if (ContainsMapped(arr, map))
                    {
                        // The shallow copy shares this array with the template, so writing into it
                        // directly would redirect the template too.
                        var copy = (Array)arr.Clone();
                        for (var i = 0; i < copy.Length; i++)
                            if (copy.GetValue(i) is { } e && map.TryGetValue(e, out var m)) copy.SetValue(m, i);
                        f.SetValue(comp, copy);
                    }
                    break;
                case IList list when v.GetType().IsGenericType && IsRef(v.GetType().GetGenericArguments()[0]):
                    if (ContainsMapped(list, map))
                    {
                        // Rebuilt for the same reason as arrays; order, nulls and unmapped
                        // elements are kept.
                        var copy = (IList)Activator.CreateInstance(v.GetType())!;
                        foreach (var e in list) copy.Add(e != null && map.TryGetValue(e, out var m) ? m : e);
                        f.SetValue(comp, copy);
                    }
                    break;
            }
        }
    }

    private static bool IsRef(Type t) => typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);

    private static bool ContainsMapped(IEnumerable items, Dictionary<object, object> map)
    {
        foreach (var e in items)
            if (e != null && map.ContainsKey(e)) return true;
        return false;
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (Fields)
        {
            if (Fields.TryGetValue(type, out var fs)) return fs;
            var list = new List<FieldInfo>();
            // Reflection on a derived type omits private fields of its bases, hence the climb
            // level by level. It stops before Component, whose owner Attach has already set.
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
                list.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Where(f => !f.IsInitOnly || IsRef(f.FieldType)));
            fs = list.ToArray();
            Fields[type] = fs;
            return fs;
        }
    }
}
