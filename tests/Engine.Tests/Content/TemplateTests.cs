/*
 * Checks templates built from prefab files and the copies instantiated from them. Board is the
 * main case: it nests two Slot templates, overrides fields in one, and refers to its own children,
 * to another template and to a data asset. The tests load it through a library, then compare it
 * with the nested Slot template or with a copy, to show which parts are shared and which belong to
 * one tree. Walker covers references on an object with two colliders.
 */
using System.Numerics;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Physics;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Tests.Content;

public sealed class TemplateTests : IDisposable
{
    private readonly ContentFolder folder = new(
        ("Project.json", """{ "layers": { "Template Test Cards": 26 } }"""),
        ("Resources/Boards/Deck.json", """{ "type": "DeckData", "fields": { "deckCount": 2 } }"""),
        ("Resources/Prefabs/Card.json", """{ "layer": "Template Test Cards", "scale": [2, 1, 2] }"""),
        ("Resources/Prefabs/Walker.json", """
            {
              "components": [
                { "type": "SphereCollider" },
                { "type": "CharacterController" },
                { "type": "Walker", "fields": {
                  "trigger": { "ref": "", "type": "SphereCollider" },
                  "body": { "ref": "", "type": "CharacterController" },
                } },
              ],
            }
            """),
        ("Resources/Prefabs/Slot.json", """
            {
              "name": "Slot",
              "components": [{ "type": "Slot", "fields": { "weight": 1, "cards": [{ "type": "Add", "value": 1 }] } }],
              "children": [{ "name": "Marker", "active": false }],
            }
            """),
        ("Resources/Prefabs/Board.json", """
            {
              "tag": "Board",
              "components": [{
                "type": "Board",
                "fields": {
                  "slots": [{ "ref": "Slots/Top" }, { "ref": "Slots/Under" }],
                  "deckPoint": { "ref": "Deck" },
                  "cardTemplate": { "template": "Prefabs/Card" },
                  "data": "Boards/Deck",
                },
              }],
              "children": [
                { "name": "Deck", "position": [0, 0, -4], "rotation": [0, 90, 0] },
                { "name": "Slots", "children": [
                  { "template": "Prefabs/Slot", "name": "Top", "position": [1, 0, 0] },
                  { "template": "Prefabs/Slot", "name": "Under", "overrides": [
                    { "type": "Slot", "fields": { "parents": [{ "ref": "Slots/Top" }], "needAllEmpty": true } },
                  ] },
                ] },
              ],
            }
            """));

    /// <summary>
    /// The instance is discarded because the tests need just the effect of constructing it: a
    /// runtime must exist before scene objects are made.
    /// </summary>
    public TemplateTests() => _ = new Runtime(1);

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_template_carries_its_tree_transforms_layers_and_nested_copies()
    {
        var board = folder.Library().LoadTemplate("Prefabs/Board")!;
        var component = board.GetComponent<Board>()!;

        Assert.True(board.IsTemplate);
        // Board.json sets a tag but no name, so the name is taken from the file.
        Assert.Equal(("Board", "Board"), (board.Name, board.Tag));
        Assert.Equal(new Vector3(0, 0, -4), component.deckPoint!.LocalPosition);
        Assert.Equal(90f, component.deckPoint.LocalEulerAngles.Y, 3);
        Assert.Equal(26, component.cardTemplate!.Layer);
        Assert.Equal(new Vector3(2, 1, 2), component.cardTemplate.Transform.LocalScale);
        Assert.Equal(2, component.data!.deckCount);
        // Both entries come from Prefabs/Slot, whose own name is "Slot"; the names given where it
        // is nested win.
        Assert.Equal(["Top", "Under"], component.slots.Select(s => s.Name));
        Assert.Same(board.Transform.Find("Slots/Top")!.SceneObject.GetComponent<Slot>(), component.slots[0]);
        Assert.Equal(new Vector3(1, 0, 0), component.slots[0].Transform.LocalPosition);
        // Marker is written only in Slot.json, so finding it here, still inactive, shows that
        // nesting brings the children along.
        Assert.False(board.Transform.Find("Slots/Under/Marker")!.SceneObject.ActiveSelf);
        // The override for Under does not mention weight, so the 1 from Slot.json must remain. The
        // field is private and is filled through its Authored attribute.
        Assert.Equal(1, component.slots[1].Weight);
    }

    [Fact]
    public void Overrides_change_the_nested_copy_and_leave_the_nested_template_alone()
    {
        var library = folder.Library();
        var under = library.LoadTemplate("Prefabs/Board")!.GetComponent<Board>()!.slots[1];
        var slot = library.LoadTemplate("Prefabs/Slot")!.GetComponent<Slot>()!;

        // The path "Slots/Top" in the override is resolved from the board's root, not from the
        // nested slot it applies to.
        Assert.Equal((true, "Top"), (under.needAllEmpty, under.parents.Single().Name));
        Assert.Equal((false, 0), (slot.needAllEmpty, slot.parents.Count));
        // The override leaves cards untouched, yet the nested copy must still own its list, or
        // editing one would change the other.
        Assert.NotSame(slot.cards, under.cards);
    }

    [Fact]
    public void References_inside_a_copy_point_into_the_copy()
    {
        var template = folder.Library().LoadTemplate("Prefabs/Board")!;

        var copy = SceneObject.Instantiate(template);
        var board = copy.GetComponent<Board>()!;

        // References to objects within the tree are moved to the copy's counterparts, also when
        // they sit in lists or in another slot's parents.
        Assert.Same(copy.Transform.Find("Deck"), board.deckPoint);
        Assert.Same(copy.Transform.Find("Slots/Top")!.SceneObject.GetComponent<Slot>(), board.slots[0]);
        Assert.Same(board.slots[0], board.slots[1].parents[0]);
        // References that lead out of the tree are kept as they are: the copy shares the card
        // template and the deck data with its source.
        Assert.Same(template.GetComponent<Board>()!.cardTemplate, board.cardTemplate);
        Assert.Same(template.GetComponent<Board>()!.data, board.data);
    }

    [Fact]
    public void Changing_a_copy_leaves_the_template_alone()
    {
        var template = folder.Library().LoadTemplate("Prefabs/Board")!;
        var copy = SceneObject.Instantiate(template);
        var board = copy.GetComponent<Board>()!;

        // Removing Top moves Under to index 0, so the next two edits hit the counterpart of
        // original.slots[1].
        board.slots.RemoveAt(0);
        board.slots[0].cards[0].value = 99;
        board.slots[0].parents.Clear();
        copy.Transform.Find("Deck")!.LocalPosition = Vector3.Zero;
        copy.Name = "changed";

        var original = template.GetComponent<Board>()!;
        Assert.Equal(2, original.slots.Count);
        // Still 1 and not 99, which needs the CardSpec objects to be copied as well as the list
        // that holds them.
        Assert.Equal(1, original.slots[1].cards[0].value);
        Assert.Single(original.slots[1].parents);
        Assert.Equal(new Vector3(0, 0, -4), original.deckPoint!.LocalPosition);
        Assert.Equal("Board", template.Name);
    }

    [Fact]
    public void A_reference_can_name_which_of_an_objects_components_it_means()
    {
        var walker = folder.Library().LoadTemplate("Prefabs/Walker")!.GetComponent<Walker>()!;

        // Both fields are declared as Collider and both refs are empty, so the "type" beside each
        // ref is what picks one of the object's two colliders.
        Assert.IsType<SphereCollider>(walker.trigger);
        Assert.IsType<CharacterController>(walker.body);
    }
}
