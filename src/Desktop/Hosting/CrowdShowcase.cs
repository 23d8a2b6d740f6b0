using System.Numerics;
using Stickmob.Desktop.Rendering;
using Stickmob.Engine.Content;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Rendering;
using Stickmob.Engine.Scene;
using Tarnwick.Core.Level;
using Tarnwick.Core.Pool;
using Tarnwick.Core.States;

namespace Stickmob.Desktop.Hosting;

/// <summary>
/// <c>--showcase crowds</c>: both crowds of the game, made from the content's crowd and stickman
/// templates by the real pools and crowd code, facing each other on a lit platform in one age.
/// Every couple of seconds each crowd moves on to its next pose (idle, run, attack), the enemy's
/// one pose ahead, so all three poses and their cross-fades can be watched.
/// </summary>
public static class CrowdShowcase
{
    public const int PlayerCount = 40;
    public const int EnemyCount = 32;

    /// <summary>Seconds each pose is held.</summary>
    public const float PoseSeconds = 2f;

    public static readonly Vector3 PlayerCrowdAt = Vector3.Zero;

    public static readonly Vector3 EnemyCrowdAt = new(0f, 0f, 11f);

    /// <summary>Behind and above the player's crowd, looking down the platform at the enemy's.</summary>
    public static CameraView View { get; } = new(new Vector3(0f, 7.5f, -9f), Quaternion.CreateFromYawPitchRoll(0f, 35f * MathF.PI / 180f, 0f), 50f);

    /// <summary>Builds the showcase in <paramref name="runtime"/> from the game's <paramref name="library"/>.</summary>
    /// <exception cref="ContentException">The content is missing or broken.</exception>
    /// <exception cref="MissingMemberException">The content has no pool for a crowd's stickmen or splashes.</exception>
    public static void Build(Runtime runtime, AgeTypes age, ContentLibrary library)
    {
        runtime.MakeCurrent();
        runtime.Content = library;
        var playerCrowd = Template(library, "Prefabs/PlayerCrowd");
        var enemyCrowd = Template(library, "Prefabs/EnemyCrowd");

        Light(runtime.Rendering.Lighting, age);
        SceneCamera.Place(View);
        Stage(age);

        // Crowds listen to the gameplay state; the state machine's constructor makes the states.
        _ = new StateBrain();
        var services = new SceneObject("Services");
        var level = new SceneObject("Showcase Level");
        var levels = services.AddComponent<LevelBrain>();
        levels.currentLevel = new LevelData { levelName = "Showcase", levelAgeType = age };
        levels.currentLevelObject = level;
        services.AddComponent<UpgradeBrain>().currentStartCount = PlayerCount;
        services.AddComponent<PoolBrain>().InitializeBrain();

        var player = Crowd(playerCrowd, level, PlayerCrowdAt, 0f);
        var enemy = Crowd(enemyCrowd, level, EnemyCrowdAt, 180f);

        // The enemy's crowd adds its one starting member before its first frame.
        enemy.Spawn(EnemyCount - 1);
        level.AddComponent<PoseCycle>().crowds = [player, enemy];
    }

    private static SceneObject Template(ContentLibrary library, string name) =>
        library.LoadTemplate(name) ?? throw new ContentException($"content/{ContentLibrary.ResourcesFolder}/{name}.json is missing");

    private static CrowdManager Crowd(SceneObject template, SceneObject level, Vector3 at, float yaw)
    {
        var crowd = SceneObject.Instantiate(template, at, Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, 0f, 0f), level.Transform);
        return crowd.GetComponent<CrowdManager>() ?? throw new ContentException($"the crowd template '{template.Name}' has no CrowdManager");
    }

    private static void Light(SceneLighting lighting, AgeTypes age)
    {
        if (age != AgeTypes.Jedi)
        {
            return;
        }

        // A night for the glowing blades.
        lighting.skyTop = Color.FromHex("#0E1230");
        lighting.skyHorizon = Color.FromHex("#3A4170");
        lighting.lightColor = Color.FromHex("#D8E0FF");
        lighting.ambient = Color.FromHex("#5A6288");
    }

    /// <summary>The runway on the age's ground, with the age's props along both sides.</summary>
    private static void Stage(AgeTypes age)
    {
        var (ground, prop, propColour, propScale, glow) = age switch
        {
            AgeTypes.Knight => ("#A7B3A0", PrimitiveKind.Cube, "#8E9489", new Vector3(1.4f, 2.2f, 1.4f), false),
            AgeTypes.Jedi => ("#2B2F4A", PrimitiveKind.Cylinder, "#7FE0FF", new Vector3(0.5f, 1.6f, 0.5f), true),
            _ => ("#9CCB6B", PrimitiveKind.Sphere, "#8D8171", new Vector3(1.6f, 1.1f, 1.4f), false),
        };
        Part("Ground", PrimitiveKind.Plane, new Vector3(0f, -0.6f, 40f), new Vector3(24f, 1f, 24f), Color.FromHex(ground));
        Part("Runway", PrimitiveKind.Cube, new Vector3(0f, -0.27f, 30f), new Vector3(13f, 0.5f, 90f), Color.FromHex("#CDBB98"));
        Part("Runway Top", PrimitiveKind.Cube, new Vector3(0f, -0.01f, 30f), new Vector3(12.6f, 0.02f, 89.6f), Color.FromHex("#F4EBD8"));
        for (var z = -8f; z <= 60f; z += 9f)
        {
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                // Standing on the ground, which lies under the runway's top.
                var at = new Vector3(side * 9f, (propScale.Y * (prop == PrimitiveKind.Cylinder ? 1f : 0.5f)) - 0.6f, z + (side * 2f));
                Part(age + " Prop", prop, at, propScale, Color.FromHex(propColour), glow);
            }
        }
    }

    private static void Part(string name, PrimitiveKind kind, Vector3 position, Vector3 scale, Color colour, bool glow = false)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.mesh = Mesh.Of(kind);
        renderer.materials.Add(new Material(colour, glow));
    }

    /// <summary>Moves each crowd on to its next pose every <see cref="PoseSeconds"/>, the second crowd one pose ahead.</summary>
    private sealed class PoseCycle : Component
    {
        public CrowdManager[] crowds = [];

        private int shown = -1;

        protected override void OnFrame()
        {
            var step = (int)(Runtime.Clock.Time / PoseSeconds);
            if (step == shown)
            {
                return;
            }

            shown = step;
            for (var i = 0; i < crowds.Length; i++)
            {
                foreach (var member in crowds[i].memberList)
                {
                    switch ((step + i) % 3)
                    {
                        case 0:
                            member.SetIdle();
                            break;
                        case 1:
                            member.SetRun();
                            break;
                        default:
                            member.SetAttack();
                            break;
                    }
                }
            }
        }
    }
}
