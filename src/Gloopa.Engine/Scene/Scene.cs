namespace Gloopa.Engine;

/// <summary>The one scene: its root node, the main camera, the ambient light.</summary>
public sealed class Scene
{
    public Node root { get; } = new("Scene");
    public Camera? mainCamera { get; set; }
    public ColorF ambientLight { get; set; } = new(0.4f, 0.4f, 0.4f, 1);

    public IEnumerable<Node> AllNodes()
    {
        var stack = new Stack<Node>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            yield return n;
            for (int i = n.children.Count - 1; i >= 0; i--) stack.Push(n.children[i]);
        }
    }
}
