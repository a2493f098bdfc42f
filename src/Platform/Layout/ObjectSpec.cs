namespace KitLens.Platform.Layout;

/// <summary>One object of a parsed layout file, with what it will be built with.</summary>
internal sealed class ObjectSpec
{
    public ObjectSpec(int id, string name, string path, ObjectSpec? parent, int[] position)
    {
        Id = id;
        Name = name;
        Path = path;
        Parent = parent;
        Position = position;
    }

    /// <summary>Index in file order (depth first) within its file.</summary>
    public int Id { get; }

    public string Name { get; }

    public string Path { get; }

    public ObjectSpec? Parent { get; }

    /// <summary>Indices from the file's "objects" array down through "children" arrays.</summary>
    public int[] Position { get; }

    public bool Active { get; set; } = true;

    public List<ObjectSpec> Children { get; } = new();

    public List<ComponentSpec> Components { get; } = new();

    public List<MemberAssignment> Rect { get; } = new();
}

/// <summary>One component entry of an object.</summary>
internal sealed class ComponentSpec(Type type, int fileIndex)
{
    public Type Type { get; } = type;

    /// <summary>Index in the object's "components" array.</summary>
    public int FileIndex { get; } = fileIndex;

    public bool? Enabled { get; set; }

    public List<MemberAssignment> Members { get; } = new();
}

/// <summary>A value to put into one member.</summary>
internal sealed record MemberAssignment(LayoutMember Member, ValueSpec Value, string Field);
