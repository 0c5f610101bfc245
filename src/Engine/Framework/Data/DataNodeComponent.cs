using Vexil.Engine.Core;
using Vexil.Engine.Framework.Variables;

namespace Vexil.Engine.Framework.Data;

/// <summary>One node of the data-node tree: a name, an optional value and child nodes.</summary>
public sealed class DataNode
{
    private readonly List<DataNode> m_Children = new();
    private Variable? m_Data;

    internal DataNode(string name, DataNode? parent)
    {
        Name = name;
        Parent = parent;
    }

    public string Name { get; }

    public DataNode? Parent { get; private set; }

    /// <summary>The '.'-separated path from the root (the root's is empty).</summary>
    public string FullName => Parent == null || Parent.Parent == null ? Name : Parent.FullName + "." + Name;

    public int ChildCount => m_Children.Count;

    public IReadOnlyList<DataNode> Children => m_Children;

    public bool HasData => m_Data != null;

    public Variable? GetData() => m_Data;

    public void SetData(Variable? data) => m_Data = data;

    public DataNode? GetChild(string name)
    {
        for (int i = 0; i < m_Children.Count; i++)
        {
            if (m_Children[i].Name == name) return m_Children[i];
        }
        return null;
    }

    internal DataNode? GetChild(ReadOnlySpan<char> name)
    {
        for (int i = 0; i < m_Children.Count; i++)
        {
            if (name.SequenceEqual(m_Children[i].Name)) return m_Children[i];
        }
        return null;
    }

    public DataNode GetOrAddChild(string name)
    {
        var child = GetChild(name);
        if (child != null) return child;
        if (!DataNodeComponent.IsValidName(name)) throw new EngineException($"Name of data node '{name}' is invalid.");
        child = new DataNode(name, this);
        m_Children.Add(child);
        return child;
    }

    public bool RemoveChild(string name)
    {
        var child = GetChild(name);
        if (child == null) return false;
        m_Children.Remove(child);
        child.Clear();
        child.Parent = null;
        return true;
    }

    /// <summary>Drops the value and every child.</summary>
    public void Clear()
    {
        m_Data = null;
        foreach (var c in m_Children)
        {
            c.Clear();
            c.Parent = null;
        }
        m_Children.Clear();
    }

    public override string ToString() => $"{FullName}: {m_Data}";
}

/// <summary>
/// Runtime values shared by path ("PlayerEntityId", "Game.TalentLevel"). Paths are node names
/// separated by '.'; setting a value creates the missing nodes. Reading a missing path throws.
/// </summary>
public sealed class DataNodeComponent : FrameworkComponent
{
    public override int Priority => 90;

    public DataNode Root { get; } = new DataNode("<Root>", null);

    public static bool IsValidName(string name) => !string.IsNullOrEmpty(name) && name.IndexOf('.') < 0;

    /// <summary>The value at the path; throws when there is no node or no value there.</summary>
    public Variable GetData(string path)
    {
        var node = GetNode(path) ?? throw new EngineException($"Data node is not exist, path '{path}'.");
        return node.GetData() ?? throw new EngineException($"Data node '{path}' has no data.");
    }

    /// <summary>The value at the path as the given variable type; throws when missing or of another type.</summary>
    public T GetData<T>(string path) where T : Variable
    {
        var data = GetData(path);
        return data as T ?? throw new EngineException($"Data node '{path}' holds {data.GetType().Name}, not {typeof(T).Name}.");
    }

    public bool HasData(string path) => GetNode(path)?.HasData ?? false;

    public void SetData(string path, Variable data) => GetOrAddNode(path).SetData(data);

    public void SetData<T>(string path, T data) where T : Variable => GetOrAddNode(path).SetData(data);

    // Paths are walked part by part without splitting them into new strings: queries run every frame.
    public DataNode? GetNode(string path)
    {
        CheckPath(path);
        DataNode? node = Root;
        int start = 0;
        while (node != null && start <= path.Length)
        {
            int end = NextDot(path, start);
            node = node.GetChild(path.AsSpan(start, end - start));
            start = end + 1;
        }
        return node;
    }

    public DataNode GetOrAddNode(string path)
    {
        CheckPath(path);
        var node = Root;
        int start = 0;
        while (start <= path.Length)
        {
            int end = NextDot(path, start);
            var part = path.AsSpan(start, end - start);
            node = node.GetChild(part) ?? node.GetOrAddChild(start == 0 && end == path.Length ? path : part.ToString());
            start = end + 1;
        }
        return node;
    }

    /// <summary>Removes the node at the path with everything under it.</summary>
    public bool RemoveNode(string path)
    {
        var node = GetNode(path);
        if (node == null || node.Parent == null) return false;
        return node.Parent.RemoveChild(node.Name);
    }

    public void Clear() => Root.Clear();

    private static int NextDot(string path, int start)
    {
        int dot = path.IndexOf('.', start);
        return dot < 0 ? path.Length : dot;
    }

    private static void CheckPath(string path)
    {
        if (string.IsNullOrEmpty(path)) throw new EngineException("Data node path is invalid.");
        if (path[0] == '.' || path[^1] == '.' || path.Contains("..", StringComparison.Ordinal))
            throw new EngineException($"Data node path '{path}' is invalid.");
    }

    protected internal override void FrameworkShutdown() => Clear();
}
