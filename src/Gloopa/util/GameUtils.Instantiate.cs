using System.Collections;
using System.Reflection;
using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa;

public static partial class GameUtils
{
    /// <summary>
    /// A copy of a template node and its whole subtree, made the last child of <paramref name="parent"/>
    /// and named like the template plus "(Clone)". Every component is copied field by field; events get
    /// their own listener lists (starting with the template's actions), collections are copied, and
    /// references to nodes or components inside the template point to their copies.
    /// </summary>
    public static Node Instantiate(Node template, Node parent)
    {
        var nodeMap = new Dictionary<Node, Node>(ReferenceEqualityComparer.Instance);
        var compMap = new Dictionary<Component, Component>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, parent, nodeMap, compMap);
        copy.name = template.name + "(Clone)";
        foreach (var c in compMap.Values) Remap(c, nodeMap, compMap);
        return copy;
    }

    private static Node CopyTree(Node src, Node parent, Dictionary<Node, Node> nodeMap, Dictionary<Component, Component> compMap)
    {
        var n = new Node(src.name, parent)
        {
            layer = src.layer,
            localPosition = src.localPosition,
            localRotation = src.localRotation,
            localScale = src.localScale,
        };
        n.SetActive(src.activeSelf);
        nodeMap[src] = n;
        foreach (var c in src.components)
        {
            var cc = (Component)MemberwiseCloneMethod.Invoke(c, null)!;
            compMap[c] = cc;
            n.AddComponent(cc);
        }
        foreach (var ch in src.children) CopyTree(ch, n, nodeMap, compMap);
        return n;
    }

    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static void Remap(Component c, Dictionary<Node, Node> nodeMap, Dictionary<Component, Component> compMap)
    {
        for (var t = c.GetType(); t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var v = f.GetValue(c);
                if (v == null) continue;
                object? replaced = null;
                if (v is Node node) replaced = nodeMap.GetValueOrDefault(node);
                else if (v is Component comp) replaced = compMap.GetValueOrDefault(comp);
                else if (IsUiEvent(v.GetType())) replaced = CopyEvent(v);
                else if (v is ICollection) replaced = CopyCollection(v);
                if (replaced != null) f.SetValue(c, replaced);
            }
        }
    }

    private static bool IsUiEvent(Type t) => t == typeof(UiEvent) || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(UiEvent<>));

    /// <summary>A new event with the same actions: the copy must not share listeners with the template.</summary>
    private static object CopyEvent(object ev)
    {
        var t = ev.GetType();
        var copy = Activator.CreateInstance(t)!;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public))
        {
            var v = f.GetValue(ev);
            f.SetValue(copy, v is ICollection ? CopyCollection(v) : v);
        }
        return copy;
    }

    private static object? CopyCollection(object v)
    {
        var t = v.GetType();
        if (t.IsArray) return ((Array)v).Clone();
        if (!t.IsGenericType) return null;
        var def = t.GetGenericTypeDefinition();
        if (def == typeof(List<>) || def == typeof(HashSet<>) || def == typeof(Dictionary<,>) || def == typeof(Queue<>))
        {
            // Sets and dictionaries keep their comparer.
            var comparer = t.GetProperty("Comparer")?.GetValue(v);
            return comparer != null ? Activator.CreateInstance(t, v, comparer) : Activator.CreateInstance(t, v);
        }
        return null;
    }
}
