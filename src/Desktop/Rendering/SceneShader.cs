/*
 * Compiles one vertex and fragment pair, looks up the shared camera, light and fog uniforms once,
 * and uploads them whenever a pass begins. Begin leaves the program enabled, so a pass calls it
 * first and then sets its own uniforms through SetFloat and SetVector, using locations found with
 * Location. A uniform the driver dropped as unused has a negative location, which the setters
 * skip. The colour helpers turn engine colours into uniform vectors or raylib colours.
 */
using System.Numerics;
using Raylib_cs;
using Stickmob.Engine.Rendering;
using RlColor = Raylib_cs.Color;

namespace Stickmob.Desktop.Rendering;

/// <summary>A compiled shader of the scene passes with the lighting uniforms they share.</summary>
internal sealed unsafe class SceneShader : IDisposable
{
    private readonly Shader shader;
    private readonly int viewProjection;
    private readonly int lightDirection;
    private readonly int lightColor;
    private readonly int ambientColor;
    private readonly int cameraPosition;
    private readonly int fogColor;
    private readonly int fogRange;

    public SceneShader(string vertex, string fragment)
    {
        shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // raylib hands back its default shader when a program fails to build, and that one counts
        // as valid, so the id has to be compared as well.
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("a scene shader did not compile; the graphics driver needs OpenGL 3.3");
        }

        viewProjection = Location("viewProjection");
        lightDirection = Location("lightDirection");
        lightColor = Location("lightColor");
        ambientColor = Location("ambientColor");
        cameraPosition = Location("cameraPosition");
        fogColor = Location("fogColor");
        fogRange = Location("fogRange");
    }

    public int Location(string name) => Raylib.GetShaderLocation(shader, name);

    /// <summary>Enables the shader and sets the frame's camera, light and fog.</summary>
    public void Begin(in Matrix4x4 viewProjectionMatrix, in CameraView camera, SceneLighting lighting)
    {
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(viewProjection, viewProjectionMatrix);
        SetVector(lightDirection, Vector3.Normalize(lighting.lightDirection));
        SetVector(lightColor, Rgb(lighting.lightColor));
        SetVector(ambientColor, Rgb(lighting.ambient));
        SetVector(cameraPosition, camera.Position);
        // Fog fades to the horizon colour, which SceneRenderer also clears the window to, so
        // distant meshes melt into the background.
        SetVector(fogColor, Rgb(lighting.skyHorizon));
        // smoothstep is undefined unless its first edge is below its second, so the end is kept at
        // least 0.01 past the start: 50 and 50 become 50 and 50.01.
        var range = new Vector2(lighting.fogStart, MathF.Max(lighting.fogEnd, lighting.fogStart + 0.01f));
        if (fogRange >= 0)
        {
            Rlgl.SetUniform(fogRange, &range, (int)ShaderUniformDataType.Vec2, 1);
        }
    }

    public static void SetFloat(int location, float value)
    {
        if (location >= 0)
        {
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);
        }
    }

    public static void SetVector(int location, Vector3 value)
    {
        if (location >= 0)
        {
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);
        }
    }

    public static Vector3 Rgb(Engine.Rendering.Color c) => new(c.R, c.G, c.B);

    public static RlColor ToRaylib(Engine.Rendering.Color c) =>
        new(Engine.Rendering.Color.ToByte(c.R), Engine.Rendering.Color.ToByte(c.G), Engine.Rendering.Color.ToByte(c.B), Engine.Rendering.Color.ToByte(c.A));

    public void Dispose() => Raylib.UnloadShader(shader);
}
