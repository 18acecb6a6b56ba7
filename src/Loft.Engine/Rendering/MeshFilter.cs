using Loft.Engine.Core;

namespace Loft.Engine.Rendering;

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    Mesh? mesh;

    // A copy made by Instantiate must not edit the original's own mesh: it copies on first use.
    [NonSerialized]
    bool ownsMesh;

    /// <summary>The mesh as assigned, possibly shared with other objects; edits show on all of them.</summary>
    public Mesh? SharedMesh
    {
        get => mesh;
        set
        {
            mesh = value;
            ownsMesh = false;
            Changed();
        }
    }

    /// <summary>This object's own mesh: the first read of a shared mesh copies it, so edits stay on this object.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (mesh is not null && !ownsMesh)
            {
                mesh = mesh.Copy();
                ownsMesh = true;
                Changed();
            }
            return mesh;
        }
        set
        {
            mesh = value;
            ownsMesh = value is not null;
            Changed();
        }
    }

    protected internal override void Awake() => Changed();

    protected internal override void OnDestroy() => Changed();

    // A static renderer on the object is drawn from ready draws, which it must be told to redo.
    void Changed()
    {
        if (Host is not null && SceneObject.GetComponent<MeshRenderer>() is { } r)
            r.MeshChanged();
    }
}
