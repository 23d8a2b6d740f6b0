/*
 * Checks which renderers, impostors and labels a Runtime lists for drawing as objects are enabled,
 * disabled, copied or destroyed, and checks the materials, colours and mesh data they use. The
 * tests never pass the runtime to a scene object, yet read the objects back through Set, so the
 * runtime field must exist before any object is made. Most objects come from the Renderer helper.
 */
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Rendering;
using Stickmob.Engine.Scene;

namespace Stickmob.Desktop.Tests.Rendering;

public sealed class RenderModelTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the exact counts below start from a fresh
    /// runtime.
    /// </summary>
    private readonly Runtime runtime = new(1);

    private RenderSet Set => runtime.Rendering;

    private static MeshRenderer Renderer(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent is not null)
        {
            // The parent is set before the renderer is added, so the renderer already sits under
            // its ancestors when it starts. The impostor tests depend on that to have parts find
            // their impostor.
            obj.Transform.SetParent(parent, false);
        }

        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.mesh = Mesh.Cube;
        return renderer;
    }

    public static TheoryData<string> Removals => ["disable", "deactivate", "destroy", "deactivate parent"];

    [Theory]
    [MemberData(nameof(Removals))]
    public void A_renderer_leaves_the_drawn_set_however_it_stops_and_the_others_stay(string how)
    {
        var parent = new SceneObject("Parent");
        var first = Renderer("First");
        // Only this one hangs under the parent, so switching the parent off must leave the other
        // two drawn.
        var middle = Renderer("Middle", parent.Transform);
        var last = Renderer("Last");

        switch (how)
        {
            case "disable": middle.Enabled = false; break;
            case "deactivate": middle.SceneObject.SetActive(false); break;
            case "destroy": SceneObject.Destroy(middle.SceneObject); break;
            default: parent.SetActive(false); break;
        }

        // Sorted by name, so the test does not depend on the order the set keeps.
        Assert.Equal([first, last], Set.MeshRenderers.OrderBy(r => r.Name));
        Renderer("Another");
        // Two were left and one is new: the set must still take newcomers after a removal.
        Assert.Equal(3, Set.MeshRenderers.Count);
    }

    [Fact]
    public void Renderers_coming_and_going_in_any_order_keep_the_set_exact()
    {
        var renderers = Enumerable.Range(0, 12).Select(i => Renderer($"R{i}")).ToList();
        // Takes out both ends, two neighbours and one more. With 5 and 0 switched on again, 9 of
        // the 12 remain.
        foreach (var i in new[] { 0, 11, 5, 6, 3 })
        {
            renderers[i].Enabled = false;
        }

        renderers[5].Enabled = true;
        renderers[0].Enabled = true;

        var expected = renderers.Where(r => r.Enabled).Select(r => r.Name).Order();
        Assert.Equal(expected, Set.MeshRenderers.Select(r => r.Name).Order());
    }

    [Fact]
    public void Template_copies_share_the_mesh_and_own_their_materials()
    {
        var template = SceneObject.CreateTemplate("Card");
        var renderer = template.AddComponent<MeshRenderer>();
        renderer.mesh = Mesh.Cube;
        renderer.materials.Add(new Material(Color.White));
        renderer.materials.Add(new Material(Color.FromHex("#4CD964"), emissive: true));

        var a = SceneObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        var b = SceneObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        // Recoloured after both copies exist, so a shared material would show up in b or in the
        // template.
        a.materials[1].color = Color.FromHex("#FF4646");

        Assert.Same(Mesh.Cube, a.mesh);
        Assert.Same(a.mesh, b.mesh);
        Assert.Equal(Color.FromHex("#4CD964"), b.materials[1].color);
        Assert.True(b.materials[1].emissive);
        Assert.Equal(Color.FromHex("#4CD964"), renderer.materials[1].color);
        // Two, not three: the template's own renderer is not drawn.
        Assert.Equal(2, Set.MeshRenderers.Count);
    }

    [Fact]
    public void Submeshes_beyond_the_material_list_use_the_last_material()
    {
        var renderer = Renderer("Card");
        // With no materials there is no last one to fall back on, so the result is null.
        Assert.Null(renderer.MaterialFor(0));
        renderer.materials.Add(new Material(Color.White));
        renderer.materials.Add(new Material(Color.Black));

        Assert.Equal([Color.White, Color.Black, Color.Black], new[] { 0, 1, 2 }.Select(i => renderer.MaterialFor(i)!.color));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Parts_join_their_impostor_whichever_is_enabled_first(bool impostorFirst)
    {
        var root = new SceneObject("Stickman");
        DistantImpostor? impostor = null;
        if (impostorFirst)
        {
            impostor = root.AddComponent<DistantImpostor>();
        }

        var head = Renderer("Head", root.Transform);
        var joint = new SceneObject("Joint");
        joint.Transform.SetParent(root.Transform, false);
        Renderer("Arm", joint.Transform);
        // In the second case the impostor arrives after Head and Arm and has to collect them,
        // while Leg comes later in both cases. Arm sits under Joint, so the link must reach past
        // the direct parent.
        impostor ??= root.AddComponent<DistantImpostor>();
        var leg = Renderer("Leg", root.Transform);

        Assert.Equal(["Arm", "Head", "Leg"], impostor.Parts.Select(p => p.Name).Order());
        // Disabling a part must clear both sides of the link: the impostor's list and the part's
        // reference.
        leg.Enabled = false;
        Assert.DoesNotContain(leg, impostor.Parts);
        Assert.Null(leg.Impostor);
        Assert.Same(impostor, head.Impostor);
    }

    [Fact]
    public void A_disabled_impostor_lets_its_parts_go()
    {
        var root = new SceneObject("Stickman");
        var impostor = root.AddComponent<DistantImpostor>();
        var head = Renderer("Head", root.Transform);
        // Set by hand so that the reset on disabling can be seen.
        impostor.ShownAsImpostor = true;

        impostor.Enabled = false;

        Assert.Null(head.Impostor);
        Assert.Empty(impostor.Parts);
        Assert.False(impostor.ShownAsImpostor);
        Assert.Empty(Set.Impostors);
    }

    [Fact]
    public void Labels_are_in_the_set_while_live()
    {
        var label = new SceneObject("Count").AddComponent<WorldLabel>();
        label.text = "12";
        Assert.Equal([label], Set.Labels);

        label.SceneObject.SetActive(false);

        Assert.Empty(Set.Labels);
    }

    /// <summary>
    /// The leading # is optional and letters may be in either case. Six digits give alpha 255;
    /// eight carry the alpha last, so 80 is 128.
    /// </summary>
    [Theory]
    [InlineData("#FF4646", 255, 70, 70, 255)]
    [InlineData("2f7bff", 47, 123, 255, 255)]
    [InlineData("#FFFFFF80", 255, 255, 255, 128)]
    [InlineData("#00000000", 0, 0, 0, 0)]
    public void Colours_read_from_hex(string hex, int r, int g, int b, int a)
    {
        var colour = Color.FromHex(hex);

        Assert.Equal((r, g, b, a), (Color.ToByte(colour.R), Color.ToByte(colour.G), Color.ToByte(colour.B), Color.ToByte(colour.A)));
    }

    /// <summary>
    /// "#-F0000" has the right length, and a number parser that accepts signs could let it through.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#FFF")]
    [InlineData("#GG0000")]
    [InlineData("#FF00001")]
    [InlineData("#-F0000")]
    public void Bad_hex_colours_are_refused_with_the_text(string hex)
    {
        var error = Assert.Throws<FormatException>(() => Color.FromHex(hex));

        Assert.Contains($"'{hex}'", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Asset_mesh_data_is_checked()
    {
        // Three corners make the smallest valid mesh; each bad call below breaks one rule of it,
        // and the message must name the culprit. Valid indices are 0 to 2, so 3 is just past the
        // end.
        System.Numerics.Vector3[] three = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)];

        Assert.Contains("2 normals", Assert.Throws<ArgumentException>(() => new MeshData(three, three[..2], [0, 1, 2])).Message, StringComparison.Ordinal);
        Assert.Contains("whole number", Assert.Throws<ArgumentException>(() => new MeshData(three, three, [0, 1])).Message, StringComparison.Ordinal);
        Assert.Contains("index 3", Assert.Throws<ArgumentException>(() => new MeshData(three, three, [0, 1, 3])).Message, StringComparison.Ordinal);
        Assert.Contains("index -1", Assert.Throws<ArgumentException>(() => new MeshData(three, three, [0, 1, -1])).Message, StringComparison.Ordinal);
        // Each index array becomes one submesh, so the same corners are used twice.
        var mesh = new Mesh("Card", new MeshData(three, three, [0, 1, 2], [2, 1, 0]));
        Assert.Equal(2, mesh.SubmeshCount);
        // The maximum is taken per axis, so it need not be a corner: x comes from the second point
        // and y from the third.
        Assert.Equal(new System.Numerics.Vector3(1, 1, 0), mesh.BoundsMax);
    }
}
