/*
 * Holds the programs for instanced meshes, ground shadows and impostor cards. The mesh and
 * impostor fragments splice in the same shade function, so a character is lit alike whether it is
 * drawn as meshes or as a card. Shadows and cards have no corner attribute: they take the corner
 * from the low two bits of gl_VertexID, so their vertices must be numbered in fours from a
 * multiple of four. Attribute locations, uniform names and the packing of the impostor data are a
 * contract with the code that fills the buffers, and both sides must change together.
 */
namespace Stickmob.Desktop.Rendering;

/// <summary>
/// GLSL of the scene passes. Matrices arrive as System.Numerics row-vector matrices, so
/// positions multiply from the left (<c>v * m</c>). An instance is four rows of its world
/// matrix; the rows' spare w slots carry the colour and the glow flag.
/// </summary>
internal static class ShaderSources
{
    /// <summary>
    /// Spliced in after the version line, which GLSL wants first. The normal must have unit length,
    /// and lightDirection points from the light into the scene, hence the minus sign. Faces turned
    /// away get ambient light alone. An emissive of 1 returns the plain albedo and halves the fog,
    /// so a glowing part in full fog still shows half its own colour, while an unlit one is all fog
    /// colour.
    /// </summary>
    private const string Lighting = """
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 cameraPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;

        vec3 shade(vec3 albedo, vec3 normal, vec3 world, float emissive)
        {
            float diffuse = max(dot(normal, -lightDirection), 0.0);
            vec3 lit = albedo * (ambientColor + lightColor * diffuse * 0.6);
            vec3 colour = mix(lit, albedo, emissive);
            float fog = smoothstep(fogRange.x, fogRange.y, distance(world, cameraPosition));
            return mix(colour, fogColor, fog * (1.0 - 0.5 * emissive));
        }
        """;

    /// <summary>
    /// An affine row-vector matrix has 0, 0, 0, 1 in its last column, so the shader can take those
    /// as known and read colour and glow from the w slots instead. The normal formula needs
    /// perpendicular rows of non-zero length. With an x axis scaled by 2, the row has squared
    /// length 4, so the normal's x part is scaled by 2 / 4 = 0.5, as a stretched surface requires.
    /// </summary>
    public const string MeshVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 6) in vec4 row0;
        layout(location = 7) in vec4 row1;
        layout(location = 8) in vec4 row2;
        layout(location = 9) in vec4 row3;
        uniform mat4 viewProjection;
        out vec3 worldPosition;
        out vec3 worldNormal;
        out vec3 albedo;
        out float emissive;

        void main()
        {
            vec3 world = vertexPosition.x * row0.xyz + vertexPosition.y * row1.xyz + vertexPosition.z * row2.xyz + row3.xyz;
            // Rows are the scaled axes, so dividing by their squared length is the inverse transpose.
            worldNormal = normalize(vertexNormal.x * row0.xyz / dot(row0.xyz, row0.xyz)
                + vertexNormal.y * row1.xyz / dot(row1.xyz, row1.xyz)
                + vertexNormal.z * row2.xyz / dot(row2.xyz, row2.xyz));
            worldPosition = world;
            albedo = vec3(row0.w, row1.w, row2.w);
            emissive = row3.w;
            gl_Position = vec4(world, 1.0) * viewProjection;
        }
        """;

    /// <summary>
    /// Blending unit normals across a triangle shortens them, so the normal is brought back to unit
    /// length for each pixel before shade uses it.
    /// </summary>
    public const string MeshFragment = "#version 330\n" + Lighting + """

        in vec3 worldPosition;
        in vec3 worldNormal;
        in vec3 albedo;
        in float emissive;
        out vec4 finalColor;

        void main()
        {
            finalColor = vec4(shade(albedo, normalize(worldNormal), worldPosition, emissive), 1.0);
        }
        """;

    /// <summary>Round soft shadows: every corner of a quad carries its blob, (x, y, z, radius) on the ground.</summary>
    public const string ShadowVertex = """
        #version 330
        layout(location = 0) in vec4 blob;
        uniform mat4 viewProjection;
        out vec2 local;

        void main()
        {
            int corner = gl_VertexID & 3;
            local = vec2(corner == 1 || corner == 2 ? 1.0 : -1.0, corner >= 2 ? 1.0 : -1.0);
            vec3 world = blob.xyz + vec3(local.x, 0.0, local.y) * blob.w;
            gl_Position = vec4(world, 1.0) * viewProjection;
        }
        """;

    /// <summary>
    /// local runs from -1 to 1 across the quad, so r is 1 on the circle touching its sides and
    /// about 1.41 in the corners, which stay clear. Up to r = 0.45 the shadow has the full
    /// shadowAlpha, and at r = 0.725, midway through the fade, half of it. The colour is black
    /// throughout, so the softness comes from alpha and needs blending switched on.
    /// </summary>
    public const string ShadowFragment = """
        #version 330
        in vec2 local;
        uniform float shadowAlpha;
        out vec4 finalColor;

        void main()
        {
            float r = length(local);
            finalColor = vec4(0.0, 0.0, 0.0, shadowAlpha * (1.0 - smoothstep(0.45, 1.0, r)));
        }
        """;

    /// <summary>
    /// A distant character as one card facing the camera. Every corner carries the card and
    /// its parts (see <see cref="ImpostorPass"/> for the layout), which the vertex stage unpacks
    /// into segments in the card's plane (ends; radius, end depths, colour code; how round the ends are)
    /// handed to the pixels flat; each pixel traces them and is shaded like the meshes.
    /// </summary>
    public const string ImpostorVertex = """
        #version 330
        layout(location = 0) in vec4 data[16];
        uniform mat4 viewProjection;
        uniform vec3 cameraPosition;
        out vec2 local;
        flat out vec3 cardRight;
        flat out vec3 cardUp;
        flat out vec3 cardForward;
        flat out vec3 cardCentre;
        flat out int partCount;
        flat out vec4 ends[8];
        flat out vec4 looks[8];
        flat out vec4 roundness[2];

        float at(int k)
        {
            return data[k / 4][k % 4];
        }

        void main()
        {
            vec3 centre = data[0].xyz;
            vec3 forward = normalize(centre - cameraPosition);
            vec3 right = normalize(cross(vec3(0.0, 1.0, 0.0), forward));
            vec3 up = cross(forward, right);
            int corner = gl_VertexID & 3;
            local = vec2(corner == 1 || corner == 2 ? data[0].w : -data[0].w, corner >= 2 ? data[1].x : -data[1].x);
            cardRight = right;
            cardUp = up;
            cardForward = forward;
            cardCentre = centre;
            partCount = int(data[1].y);
            float depthRange = data[1].z;
            float radiusRange = max(data[0].w, data[1].x);
            for (int i = 0; i < 8; i++)
            {
                int first = 7 + i * 7;
                ends[i] = vec4(at(first), at(first + 1), at(first + 2), at(first + 3));
                float shape = at(first + 4);
                float radiusStep = floor(shape / 256.0);
                roundness[i / 4][i % 4] = (shape - radiusStep * 256.0) / 255.0;
                float depths = at(first + 5);
                float stepA = floor(depths / 4096.0);
                vec2 steps = vec2(stepA, depths - stepA * 4096.0);
                vec2 depth = (steps / 4095.0 * 2.0 - 1.0) * depthRange;
                looks[i] = vec4(radiusStep / 65535.0 * radiusRange, depth, at(first + 6));
            }

            gl_Position = vec4(centre + right * local.x + up * local.y, 1.0) * viewProjection;
        }
        """;

    /// <summary>
    /// Each part is a segment with a radius, and depth grows away from the camera. d2 is the
    /// squared half thickness at the pixel: radius 0.5 at distance 0.3 gives 0.16, so the surface
    /// lies 0.4 in front of the axis. The smallest depth wins, and a pixel no part covers is
    /// discarded. A roundness of 0.5 lets an end reach half the radius past its tip. The 1e-8
    /// floors avoid dividing by zero when both ends coincide. partCount must stay within the eight
    /// array slots. A code of -255 is glowing blue.
    /// </summary>
    public const string ImpostorFragment = "#version 330\n" + Lighting + """

        in vec2 local;
        flat in vec3 cardRight;
        flat in vec3 cardUp;
        flat in vec3 cardForward;
        flat in vec3 cardCentre;
        flat in int partCount;
        flat in vec4 ends[8];
        flat in vec4 looks[8];
        flat in vec4 roundness[2];
        out vec4 finalColor;

        void main()
        {
            float nearest = 1e9;
            vec3 a3 = vec3(0.0);
            vec3 ab3 = vec3(0.0);
            float code = 0.0;
            for (int i = 0; i < partCount; i++)
            {
                vec4 e = ends[i];
                vec4 l = looks[i];
                vec2 ab = e.zw - e.xy;
                float length2 = max(dot(ab, ab), 1e-8);
                float along = dot(local - e.xy, ab) / length2;
                float t = clamp(along, 0.0, 1.0);
                vec2 off = local - (e.xy + ab * t);

                // Beyond an end the offset runs along the part; the end's roundness squashes it.
                float beyond2 = (along - t) * (along - t) * length2;
                float squash = max(roundness[i / 4][i % 4], 1e-3);
                float d2 = l.x * l.x - (dot(off, off) - beyond2) - beyond2 / (squash * squash);
                if (d2 > 0.0)
                {
                    float depth = mix(l.y, l.z, t) - sqrt(d2);
                    if (depth < nearest)
                    {
                        nearest = depth;
                        a3 = vec3(e.xy, l.y);
                        ab3 = vec3(ab, l.z - l.y);
                        code = l.w;
                    }
                }
            }

            if (nearest > 1e8)
            {
                discard;
            }

            // The normal leaves the nearest part's own axis in 3D, which may lean toward or away from the camera.
            vec3 p3 = vec3(local, nearest);
            float t3 = clamp(dot(p3 - a3, ab3) / max(dot(ab3, ab3), 1e-8), 0.0, 1.0);
            vec3 n3 = p3 - (a3 + ab3 * t3);
            vec3 normal = n3.x * cardRight + n3.y * cardUp + n3.z * cardForward;

            // Colours are packed as r * 65536 + g * 256 + b; a negative code glows.
            float bits = abs(code);
            vec3 albedo = vec3(floor(bits / 65536.0), mod(floor(bits / 256.0), 256.0), mod(bits, 256.0)) / 255.0;
            vec3 world = cardCentre + cardRight * local.x + cardUp * local.y + cardForward * nearest;
            finalColor = vec4(shade(albedo, normalize(normal), world, code < 0.0 ? 1.0 : 0.0), 1.0);
        }
        """;
}
