namespace Tarmac.Engine.Rendering;

/// <summary>
/// A component that takes a lofted mesh besides the mesh display (a mesh collider, for one).
/// The former detaches (null) and then attaches the new mesh, so the receiver rebuilds whatever it derives from it.
/// </summary>
public interface IMeshReceiver
{
    Mesh? CurrentMesh { get; }
    void SetMesh(Mesh? mesh);
}
