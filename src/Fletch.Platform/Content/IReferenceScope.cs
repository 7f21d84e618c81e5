namespace Fletch.Platform;

/// <summary>Finds the objects a "#Path/To/Object" reference names, among the objects just built from one file.</summary>
public interface IReferenceScope
{
    SceneObject? Resolve(string path);
}
