using System.Numerics;
using Engine.Core;

/// <summary>Finding and attaching nodes of the UI root.</summary>
public static class NodeTool
{
    /// <summary>
    /// The descendant of that name: a direct child first; failing that, each child in order is
    /// searched the same way and the first hit wins. Null when there is none.
    /// </summary>
    public static Transform? FindTheChildNode(GameObject? goParent, string chiildName)
    {
        if (!goParent.IsAlive()) return null;
        return FindIn(goParent!.Transform, chiildName);
    }

    private static Transform? FindIn(Transform parent, string name)
    {
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GameObject.Name == name) return children[i];
        for (int i = 0; i < children.Count; i++)
        {
            var hit = FindIn(children[i], name);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Makes <paramref name="child"/> a child of <paramref name="parents"/> at its origin, unrotated, at scale one.</summary>
    public static void AddChildNodeToParentNode(Transform parents, Transform child)
    {
        ArgumentNullException.ThrowIfNull(parents);
        ArgumentNullException.ThrowIfNull(child);
        child.SetParent(parents, false);
        child.LocalPosition = Vector3.Zero;
        child.LocalRotation = Quaternion.Identity;
        child.LocalScale = Vector3.One;
    }
}
