using System.Numerics;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Sumora.Platform.Window;

/// <summary>
/// One shader for everything the renderer draws, so a frame stays one batch: pictures and glyphs
/// as raylib draws them, and rounded rectangles, outlines and dashes with soft edges of their own,
/// worked out per pixel from the distance to the shape. It replaces multisampling, which costs a
/// software renderer several times the frame and lets corners step in between.
///
/// A shape goes into raylib's batch as quads whose vertices carry, besides position and colour, in
/// the texture coordinates the pixel's place measured from the rounded rectangle's inner corner
/// rectangle (|p| - half + radius, per axis; a box is laid as four quarter quads, so this stays
/// linear across each), and in the position's depth, which the shader takes unblended from one
/// vertex, the corner radius and the outline thickness packed into one number (see
/// <see cref="Pack"/>); raylib's own drawing keeps a depth below 0 there, which picks the picture
/// path. (raylib's batch gives shaders no normals, or these would travel there.)
/// </summary>
internal sealed class ShapeShader : IDisposable
{
    /// <summary>How far a quad reaches past its shape, in pixels, for the soft edge.</summary>
    private const float Margin = 1f;

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        flat out float fragMode;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragMode = vertexPosition.z;
            gl_Position = mvp * vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        flat in float fragMode;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            if (fragMode < 0.5)
            {
                finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
                return;
            }
            float code = fragMode - 1.0;
            float steps = floor(code / 2048.0);
            float radius = code - steps * 2048.0;
            float thickness = steps / 16.0;
            // Signed distance to the rounded rectangle, negative inside.
            vec2 q = fragTexCoord;
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - radius;
            if (thickness > 0.0) d = abs(d + 0.5 * thickness) - 0.5 * thickness;
            finalColor = vec4(fragColor.rgb, fragColor.a * clamp(0.5 - d, 0.0, 1.0));
        }
        """;

    private readonly Shader _shader;
    private readonly uint _texture;

    private ShapeShader(Shader shader)
    {
        _shader = shader;
        _texture = Raylib.GetShapesTexture().Id;
    }

    /// <summary>The shader, or null (logged) where the GPU driver refuses it; the renderer then draws raylib's plain shapes.</summary>
    public static ShapeShader? TryLoad(ILogger log)
    {
        var shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault() && Raylib.IsShaderValid(shader)) return new ShapeShader(shader);
        log.LogWarning("The shape shader could not be built; shapes are drawn without soft edges.");
        return null;
    }

    public void Begin() => Raylib.BeginShaderMode(_shader);

    public void End() => Raylib.EndShaderMode();

    /// <summary>Radius and thickness in one number: 1 + radius (in quarter pixels) + 2048 * thickness (in sixteenths).</summary>
    internal static float Pack(float radius, float thickness)
    {
        var r = MathF.Round(Math.Clamp(radius, 0f, 2047f) * 4f) / 4f;
        var t = MathF.Round(Math.Clamp(thickness, 0f, 63f) * 16f);
        return 1f + r + 2048f * t;
    }

    /// <summary>A filled rounded rectangle, or with <paramref name="thickness"/> above 0 its outline lying inside it.</summary>
    public void Box(RectF r, float radius, float thickness, Color c)
    {
        var half = new Vector2(r.Width / 2, r.Height / 2);
        var centre = new Vector2(r.X, r.Y) + half;
        var code = Pack(radius, thickness);
        // One quad per quarter, from the centre out past the edges, so the distance stays linear in each.
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sy = -1; sy <= 1; sy += 2)
            {
                BeginQuad(c);
                var far = half + new Vector2(Margin);
                // Mirroring turns the winding round; raylib culls the side facing away.
                var (b, d) = sx * sy > 0 ? (new Vector2(0, far.Y), new Vector2(far.X, 0)) : (new Vector2(far.X, 0), new Vector2(0, far.Y));
                Vertex(centre, half, radius, Vector2.Zero, sx, sy, code);
                Vertex(centre, half, radius, b, sx, sy, code);
                Vertex(centre, half, radius, far, sx, sy, code);
                Vertex(centre, half, radius, d, sx, sy, code);
                Rlgl.End();
            }
    }

    /// <summary>
    /// The part of the outline of <paramref name="r"/> between two points of the middle of its band,
    /// each with the outline's outward normal there: neighbouring pieces share their edge exactly,
    /// so a dash laid as pieces has no seams.
    /// </summary>
    public void BandPiece(RectF r, float radius, float thickness, Vector2 from, Vector2 fromNormal, Vector2 to, Vector2 toNormal, float innerReach, Color c)
    {
        var half = new Vector2(r.Width / 2, r.Height / 2);
        var centre = new Vector2(r.X, r.Y) + half;
        var outer = thickness / 2 + Margin;
        var code = Pack(radius, thickness);
        BeginQuad(c);
        Point(centre, half, radius, from + fromNormal * outer, code);
        Point(centre, half, radius, from - fromNormal * innerReach, code);
        Point(centre, half, radius, to - toNormal * innerReach, code);
        Point(centre, half, radius, to + toNormal * outer, code);
        Rlgl.End();
    }

    /// <summary>How far inside the middle of the band a piece may reach, so pieces round a tight corner do not fold over.</summary>
    public static float InnerReach(float thickness, float middleRadius) => MathF.Min(thickness / 2 + Margin, MathF.Max(thickness / 2, middleRadius * 0.95f));

    private void BeginQuad(Color c)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(_texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
    }

    /// <summary>A vertex of a quarter quad: <paramref name="offset"/> from the centre, mirrored into the quarter (<paramref name="sx"/>, <paramref name="sy"/>).</summary>
    private static void Vertex(Vector2 centre, Vector2 half, float radius, Vector2 offset, int sx, int sy, float code)
    {
        var q = offset - half + new Vector2(radius);
        Rlgl.TexCoord2f(q.X, q.Y);
        Rlgl.Vertex3f(centre.X + sx * offset.X, centre.Y + sy * offset.Y, code);
    }

    private static void Point(Vector2 centre, Vector2 half, float radius, Vector2 at, float code)
    {
        var q = Vector2.Abs(at - centre) - half + new Vector2(radius);
        Rlgl.TexCoord2f(q.X, q.Y);
        Rlgl.Vertex3f(at.X, at.Y, code);
    }

    public void Dispose() => Raylib.UnloadShader(_shader);
}
