/*
 * Draws text in the world as textured quads, in two steps that share a pair of texture caches.
 * Prepare must run first each frame: it advances the frame counter, bakes strings not yet cached
 * and drops stale ones. Draw then only looks textures up, sizes a quad for each label and tints
 * it. Camera-facing labels use the outlined cache and the rest use the plain one, and both steps
 * choose through CacheFor so that they agree.
 */
using System.Numerics;
using Raylib_cs;
using Stickmob.Engine.Rendering;

namespace Stickmob.Desktop.Rendering;

/// <summary>
/// World text labels. Each distinct string is baked once into a white texture and tinted at
/// draw time; strings unused for a while are let go so changing counts do not pile up.
/// </summary>
internal sealed class LabelPass : IDisposable
{
    private const int BakeSize = 64;
    private const int Padding = 4;
    private const int OutlineWidth = 5;
    private const int KeepAtMost = 512;
    private const int FramesToKeepUnused = 300;

    // Labels facing the camera float over the scene, so they are baked with a dark outline to read on any ground.
    private static readonly Raylib_cs.Color Outline = new(30, 36, 48, 255);

    /// <summary>
    /// The outline is part of the baked pixels, so a string shown both ways needs an entry in each
    /// cache.
    /// </summary>
    private readonly Dictionary<string, BakedLabel> baked = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BakedLabel> outlined = new(StringComparer.Ordinal);
    private readonly UiFont font;
    private long frame;

    public LabelPass(UiFont font) => this.font = font;

    public int BakedCount => baked.Count + outlined.Count;

    /// <summary>Bakes the strings new this frame; runs before the 3D pass, since baking draws off screen.</summary>
    public void Prepare(RenderSet set)
    {
        frame++;
        var labels = set.Labels;
        for (var i = 0; i < labels.Count; i++)
        {
            var text = labels[i].text;
            if (text.Length == 0)
            {
                continue;
            }

            var cache = CacheFor(labels[i]);
            if (cache.TryGetValue(text, out var label))
            {
                label.LastUsed = frame;
                continue;
            }

            cache[text] = Bake(text, cache == outlined);
        }

        Forget(baked);
        Forget(outlined);
    }

    private Dictionary<string, BakedLabel> CacheFor(WorldLabel label) => label.facing == LabelFacing.Camera ? outlined : baked;

    /// <summary>
    /// Trims one cache, and only once it holds more than 512 entries. At frame 1000 a label last
    /// used at 699 goes and one from 700 stays, so a cache full of recent labels can exceed the
    /// limit.
    /// </summary>
    private void Forget(Dictionary<string, BakedLabel> cache)
    {
        if (cache.Count <= KeepAtMost)
        {
            return;
        }

        foreach (var (text, label) in cache)
        {
            if (frame - label.LastUsed > FramesToKeepUnused)
            {
                Raylib.UnloadRenderTexture(label.Texture);
                cache.Remove(text);
            }
        }
    }

    /// <summary>Draws the labels with raylib's own batch, inside the 3D pass.</summary>
    public void Draw(RenderSet set, in CameraView camera)
    {
        Rlgl.DisableBackfaceCulling();
        // Labels leave the depth buffer alone, so the transparent margin of a quad cannot hide
        // what is drawn after it.
        Rlgl.DisableDepthMask();
        var labels = set.Labels;
        for (var i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            // A string that Prepare has not baked is skipped, since baking would switch render
            // targets in the middle of the 3D pass.
            if (label.text.Length == 0 || !CacheFor(label).TryGetValue(label.text, out var texture))
            {
                continue;
            }

            // World units per baked pixel. A size of 0.5 gives 0.5 / 64, so a texture 256 pixels
            // wide, padding included, spans 2 units before scaling and half.X is 1.
            var unit = label.size / BakeSize;
            var half = new Vector2(texture.Texture.Texture.Width, texture.Texture.Texture.Height) * (unit * 0.5f);
            Vector3 centre, right, up;
            if (label.facing == LabelFacing.Camera)
            {
                // Only the Y scale is used, for both directions, so the text keeps its proportions
                // under uneven scaling.
                var scale = label.Transform.LossyScale.Y;
                centre = label.Transform.Position;
                right = camera.Right * (half.X * scale);
                up = camera.Up * (half.Y * scale);
            }
            else
            {
                var world = label.Transform.LocalToWorld;
                centre = world.Translation;
                // TransformNormal applies rotation and scale but no translation, which is already
                // in centre.
                right = Vector3.TransformNormal(new Vector3(half.X, 0f, 0f), world);
                up = Vector3.TransformNormal(new Vector3(0f, half.Y, 0f), world);
            }

            Quad(texture.Texture.Texture.Id, centre, right, up, SceneShader.ToRaylib(label.color));
        }

        // Quads wait in raylib's batch while state changes act at once, so the batch is flushed
        // before depth writes and culling come back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Quad(uint texture, Vector3 centre, Vector3 right, Vector3 up, Raylib_cs.Color tint)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        // Render textures are stored upside down, so the top edge samples v = 1.
        Corner(centre - right + up, 0f, 1f);
        Corner(centre - right - up, 0f, 0f);
        Corner(centre + right - up, 1f, 0f);
        Corner(centre + right + up, 1f, 1f);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private BakedLabel Bake(string text, bool outline)
    {
        // The outline adds its width on both sides. Text measuring 100.2 by 64 becomes 110.2 by 74
        // when outlined, and the texture is then 119 by 82 with rounding and padding.
        var size = font.Measure(text, BakeSize) + new Vector2(outline ? OutlineWidth * 2 : 0);
        var target = Raylib.LoadRenderTexture((int)MathF.Ceiling(size.X) + (Padding * 2), (int)MathF.Ceiling(size.Y) + (Padding * 2));
        Raylib.BeginTextureMode(target);
        // Clear to transparent white and keep the colour white at the glyph edges.
        Raylib.ClearBackground(new Raylib_cs.Color(255, 255, 255, 0));
        // The factors are set first because the custom blend mode takes them up when it begins.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        var corner = new Vector2(Padding + (outline ? OutlineWidth : 0));
        if (outline)
        {
            // Sixteen dark copies, 22.5 degrees apart on a circle of 5 pixels, merge into an
            // outline; the white text must come last to cover their middle.
            for (var i = 0; i < 16; i++)
            {
                var angle = i * MathF.PI / 8f;
                font.Draw(text, corner + (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * OutlineWidth), BakeSize, Outline);
            }
        }

        font.Draw(text, corner, BakeSize, Raylib_cs.Color.White);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        // Passed by reference so that target keeps the new mipmap count, which the trilinear
        // filter depends on; both must happen before target is copied into the label.
        Raylib.GenTextureMipmaps(ref target.Texture);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Trilinear);
        return new BakedLabel(target) { LastUsed = frame };
    }

    /// <summary>
    /// Frees the textures of both caches; the font was handed in and is left to its owner.
    /// </summary>
    public void Dispose()
    {
        foreach (var label in baked.Values.Concat(outlined.Values))
        {
            Raylib.UnloadRenderTexture(label.Texture);
        }

        baked.Clear();
        outlined.Clear();
    }

    private sealed class BakedLabel(RenderTexture2D texture)
    {
        public RenderTexture2D Texture { get; } = texture;

        public long LastUsed { get; set; }
    }
}
