using System.Numerics;
using Stickmob.Desktop.Rendering;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Rendering;
using Stickmob.Engine.Scene;
using Stickmob.Engine.UI;

namespace Stickmob.Desktop.Hosting;

/// <summary>
/// What the window shows when it opens: the one place the desktop sets up its scene. Until the
/// game's own scene exists this is a small demo of the engine: lit primitives on a platform, a
/// red and a blue character, a world label and a UI button.
/// </summary>
public static class DesktopScene
{
    /// <summary>Where the demo's red object stands (tests look for it in the picture).</summary>
    public static readonly Vector3 RedPosition = new(-2.2f, 1f, 6f);

    public static readonly Vector3 BluePosition = new(2.2f, 1f, 6f);

    public static CameraView DemoCamera { get; } = new(new Vector3(0f, 7f, -6f), Quaternion.CreateFromYawPitchRoll(0f, 35f * MathF.PI / 180f, 0f), 50f);

    /// <summary>The camera the window draws the scene from: the game's main camera, or the demo's view without one.</summary>
    public static CameraView CameraFor(Runtime runtime) =>
        Camera.FindMain(runtime) is { } main
            ? new CameraView(main.Transform.Position, main.Transform.Rotation, main.fieldOfView, main.nearClipPlane, main.farClipPlane)
            : DemoCamera;

    /// <summary>Puts the scene's main camera where <paramref name="view"/> looks from.</summary>
    public static Camera PlaceMainCamera(CameraView view)
    {
        var eye = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        eye.Transform.SetPositionAndRotation(view.Position, view.Rotation);
        var camera = eye.AddComponent<Camera>();
        camera.fieldOfView = view.FieldOfViewDegrees;
        camera.nearClipPlane = view.Near;
        camera.farClipPlane = view.Far;
        return camera;
    }

    public static void Build(Runtime runtime)
    {
        runtime.MakeCurrent();
        PlaceMainCamera(DemoCamera);
        Platform();
        Primitive("Red", PrimitiveKind.Capsule, RedPosition, Vector3.One, Color.FromHex("#FF4646"), shadow: true);
        Primitive("Blue", PrimitiveKind.Capsule, BluePosition, Vector3.One, Color.FromHex("#2F7BFF"), shadow: true);
        Primitive("Ball", PrimitiveKind.Sphere, new Vector3(0f, 0.6f, 9f), new Vector3(1.2f), Color.FromHex("#FFC93C"), shadow: true);
        Primitive("Crate", PrimitiveKind.Cube, new Vector3(-4f, 0.5f, 12f), Vector3.One, Color.FromHex("#CDBB98"), shadow: true);
        Primitive("Pillar", PrimitiveKind.Cylinder, new Vector3(4f, 1.5f, 13f), new Vector3(0.8f, 1.5f, 0.8f), Color.FromHex("#7FE0FF"), shadow: true, glow: true);
        var card = Primitive("Card", PrimitiveKind.Cube, new Vector3(0f, 0.15f, 3.5f), new Vector3(1.6f, 0.2f, 2.2f), Color.White);
        var label = new SceneObject("Card Label");
        label.Transform.SetParent(card.Transform, false);
        // Lies on the card's top face, read from above.
        label.Transform.LocalPosition = new Vector3(0f, 0.51f, 0f);
        label.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        label.Transform.LocalScale = new Vector3(1f / 1.6f, 1f / 2.2f, 1f / 0.2f);
        var text = label.AddComponent<WorldLabel>();
        text.text = "x2";
        text.size = 0.9f;
        text.color = Color.FromHex("#1E2430");
        var count = new SceneObject("Count").AddComponent<WorldLabel>();
        count.Transform.Position = BluePosition + new Vector3(0f, 1.8f, 0f);
        count.text = "12";
        count.size = 0.8f;
        count.color = Color.White;
        count.facing = LabelFacing.Camera;
        Screen(count);
    }

    /// <summary>A canvas with one primary button; each click adds one to the count over the blue object.</summary>
    private static void Screen(WorldLabel count)
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var face = new SceneObject("Add Button");
        face.Transform.SetParent(canvas.Transform, false);
        var rect = face.AddComponent<RectTransform>();
        rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(240f, 72f));
        rect.Pivot = new Vector2(0.5f, 1f);
        var image = face.AddComponent<Image>();
        image.color = Color.FromHex("#FFC93C");
        image.cornerRadius = 16f;
        var button = face.AddComponent<Button>();
        button.pressedColor = new Color(0.94f, 0.94f, 0.94f);
        button.onClick.Add(() => count.text = (int.Parse(count.text, System.Globalization.CultureInfo.InvariantCulture) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        var caption = new SceneObject("Caption");
        caption.Transform.SetParent(face.Transform, false);
        var captionRect = caption.AddComponent<RectTransform>();
        captionRect.Place(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var text = caption.AddComponent<TextLabel>();
        text.text = "ADD ONE";
        text.fontSize = 34f;
        text.color = Color.FromHex("#1E2430");
    }

    private static void Platform()
    {
        Primitive("Ground", PrimitiveKind.Plane, new Vector3(0f, -0.6f, 40f), new Vector3(20f, 1f, 20f), Color.FromHex("#9CCB6B"));
        Primitive("Runway", PrimitiveKind.Cube, new Vector3(0f, -0.25f, 40f), new Vector3(12f, 0.5f, 100f), Color.FromHex("#F4EBD8"));
    }

    private static SceneObject Primitive(string name, PrimitiveKind kind, Vector3 position, Vector3 scale, Color colour, bool shadow = false, bool glow = false)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.mesh = Mesh.Of(kind);
        renderer.materials.Add(new Material(colour, glow));
        renderer.castsBlobShadow = shadow;
        return obj;
    }
}
