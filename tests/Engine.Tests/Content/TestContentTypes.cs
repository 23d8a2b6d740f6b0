using System.Numerics;
using Stickmob.Engine.Content;
using Stickmob.Engine.Physics;
using Stickmob.Engine.Rendering;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Tests.Content;

public enum Operation
{
    Add,
    Subtract,
    Multiply,
}

/// <summary>A plain record inside authored lists.</summary>
public sealed class CardSpec
{
    public Operation type;
    public int value;
}

public sealed class DeckData : DataAsset
{
    public string title = "";
    public int deckCount;
    public float speed;
    public bool loop;
    public Operation operation;
    public Vector3 offset;
    public Color tint;
    public Color accent;
    public List<int> numbers = [];
    public int[] counts = [];
    public List<List<CardSpec>> decks = [];
    public DeckData? next;
    public SceneObject? template;
    public Slot? slotTemplate;
}

public sealed class SoundData : DataAsset
{
    public string audioName = "";
}

/// <summary>One board slot; slots cover each other through their parents.</summary>
public sealed class Slot : Component
{
    public List<Slot> parents = [];
    public bool needAllEmpty;
    public List<CardSpec> cards = [];
    [Authored]
    private int weight;

    public int Weight
    {
        get => weight;
        set => weight = value;
    }
}

public sealed class Board : Component
{
    public List<Slot> slots = [];
    public Transform? deckPoint;
    public SceneObject? cardTemplate;
    public DeckData? data;
}

/// <summary>Holds two colliders of one object, as a stickman holds its trigger and its body.</summary>
public sealed class Walker : Component
{
    public Collider? trigger;
    public Collider? body;
}
