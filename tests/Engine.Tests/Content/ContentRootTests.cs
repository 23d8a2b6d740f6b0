/*
 * Checks how the content folder is located on disk and how its Project.json gives layers their
 * names. The tests build a disposable ContentFolder, then search from paths around its root or
 * load a template through a library made over it.
 */
using Stickmob.Engine.Content;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Tests.Content;

public sealed class ContentRootTests
{
    [Fact]
    public void The_content_folder_is_found_up_the_tree_skipping_folders_without_a_project_file()
    {
        using var folder = new ContentFolder(("Project.json", "{}"));
        var deep = Path.Combine(folder.Outside, "src", "Game", "bin");
        // Both decoys lie nearer to the starting path than the real root but hold no Project.json,
        // so the search must climb past them.
        Directory.CreateDirectory(Path.Combine(deep, "content"));
        Directory.CreateDirectory(Path.Combine(folder.Outside, "src", "content"));

        Assert.Equal(folder.Root, ContentRoot.Find(deep));
        Assert.Equal(folder.Root, ContentRoot.Find(Path.Combine(folder.Outside, "missing"), folder.Outside));
    }

    [Fact]
    public void Project_layers_are_named_for_content_and_a_clash_names_the_file()
    {
        using var folder = new ContentFolder(
            ("Project.json", """{ "layers": { "Project Test Layer": 25 } }"""),
            ("Resources/Thing.json", """{ "layer": "Project Test Layer" }"""));
        Assert.Equal(25, folder.Library().LoadTemplate("Thing")!.Layer);

        folder.Write("Project.json", """{ "layers": { "Default": 24 } }""");
        var error = Assert.Throws<ContentException>(() => folder.Library().LoadTemplate("Thing"));

        Assert.Equal("content/Project.json: $.layers.Default: layer 'Default' is already layer 0, cannot make it layer 24", error.Message);
        // Layer names outlive the library that set them, so the refused second file leaves 25 in
        // place.
        Assert.Equal(25, Layers.NameToLayer("Project Test Layer"));
    }
}
