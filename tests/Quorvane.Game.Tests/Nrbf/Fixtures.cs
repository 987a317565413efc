namespace Quorvane.Game.Tests.Nrbf;

[Serializable]
public class Node
{
    public string name;
    public int count;
    public long big;
    public bool flag;
    public Node next;
    public Node back;
    public Leaf[,] cells;
}

[Serializable]
public class Leaf
{
    public string label;
    public Leaf other;
}

/// <summary>Same class name as <see cref="Node"/> would need, but different members.</summary>
[Serializable]
public class OtherNode
{
    public string name;
    public string count;
}

[Serializable]
public class WithUnsupportedField
{
    public double ratio;
}
