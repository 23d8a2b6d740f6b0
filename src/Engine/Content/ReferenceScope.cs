using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Content;

/// <summary>
/// The tree that "ref" paths in one file point into: a template's root (where "" is the root
/// itself), or a scene, whose paths start with a root object's name.
/// </summary>
internal sealed class ReferenceScope(bool isScene)
{
    /// <summary>The template root or the scene's holder object; set as soon as it exists.</summary>
    public SceneObject? Root { get; set; }

    /// <summary>The object at <paramref name="path"/>, or a reason why there is none.</summary>
    public string? TryFind(string path, out SceneObject found)
    {
        found = Root!;
        if (path.Length == 0)
        {
            return isScene ? "a scene reference needs a path starting with a root object's name" : null;
        }

        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var child in found.Transform.Children)
            {
                if (child.SceneObject.Name != part)
                {
                    continue;
                }

                if (next is not null)
                {
                    return $"'{Quote.Cut(path)}' is ambiguous: '{Quote.Cut(found.Name)}' has two children named '{Quote.Cut(part)}'";
                }

                next = child.SceneObject;
            }

            if (next is null)
            {
                return $"dangling reference: nothing at '{Quote.Cut(path)}' in this {(isScene ? "scene" : "template")}";
            }

            found = next;
        }

        return null;
    }
}
