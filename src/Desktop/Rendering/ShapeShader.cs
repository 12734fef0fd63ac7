namespace Duovel.Desktop.Rendering;

/// <summary>
/// The GLSL program that draws every rectangle that needs more than a flat quad: rounded corners,
/// outlines, soft shadows, gradients, pictures clipped to the rounded shape, nine-slice and fills.
/// <para>The quad's texture coordinates carry the fragment's position in the command's own space,
/// so the shape is evaluated there as a signed distance and anti-aliased by its screen-space
/// derivative; that stays smooth under rotation and scale without multisampling. The per-command
/// parameters arrive in a vec4 array shared by a batch of commands (the vertex colour's red
/// channel picks the command's slot), and colours leave premultiplied.</para>
/// </summary>
internal static class ShapeShader
{
    /// <summary>vec4s of parameters per command.</summary>
    public const int ParamCount = 9;

    /// <summary>
    /// Commands drawn by one draw call: their parameters sit side by side in the uniform array and
    /// each quad's vertex colour names its slot. 24 x 9 vec4s stays inside the 256 vec4s that every
    /// GL 3.3 driver grants a fragment shader.
    /// </summary>
    public const int BatchSize = 24;

    // p[0] shape rect (x, y, w, h) in own units
    // p[1] radius, outline width, mode (0 shape, 1 shadow), shadow softness
    // p[2] top colour (straight alpha)      p[3] bottom colour (straight alpha)
    // p[4] picture uv rect (u0, v0, u1, v1)  p[5] nine-slice borders in own units (l, t, r, b)
    // p[6] nine-slice borders in uv (l, t, r, b)
    // p[7] has picture, fill method (0 none, 1 horizontal, 2 vertical, 3 radial), fill amount, unused
    // p[8] half a texel in uv (x, y), unused, unused
    public static readonly string Vertex = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 local;
        flat out int slot;
        void main()
        {
            local = vertexTexCoord;
            slot = int(vertexColor.r * 255.0 + 0.5) * {{ParamCount}};
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public static readonly string Fragment = $$"""
        #version 330
        in vec2 local;
        flat in int slot;
        uniform sampler2D texture0;
        uniform vec4 p[{{ParamCount * BatchSize}}];
        out vec4 finalColor;

        float roundBox(vec2 q, vec2 h, float r)
        {
            vec2 d = abs(q) - h + vec2(r);
            return length(max(d, 0.0)) + min(max(d.x, d.y), 0.0) - r;
        }

        // Keeps a coordinate half a texel inside [a, b] (or at its middle when the range is thinner).
        float inside(float u, float a, float b, float ht)
        {
            float m = (a + b) * 0.5;
            return clamp(u, min(a + ht, m), max(b - ht, m));
        }

        // Maps one axis of a nine-slice: fixed borders, stretched middle. Each part samples only its
        // own texels, so a border's colour never smears into the stretched middle.
        float slice(float x, float lo, float size, float bl, float br, float u0, float u1, float ul, float ur, float ht)
        {
            float t = x - lo;
            if (t < bl) return inside(u0 + t / bl * ul, u0, u0 + ul, ht);
            float fromEnd = size - t;
            if (fromEnd < br) return inside(u1 - fromEnd / br * ur, u1 - ur, u1, ht);
            float mid = max(size - bl - br, 1e-4);
            float a = u0 + ul, b = u1 - ur;
            return inside(mix(a, b, clamp((t - bl) / mid, 0.0, 1.0)), a, b, ht);
        }

        void main()
        {
            vec4 r = p[slot + 0];
            vec2 h = r.zw * 0.5;
            vec2 q = local - (r.xy + h);
            float radius = clamp(p[slot + 1].x, 0.0, min(h.x, h.y));
            float d = roundBox(q, h, radius);
            // One pixel in own units, from how fast the position changes across the screen.
            vec2 fw = fwidth(local);
            float px = max(length(fw) * 0.7071, 1e-4);

            if (p[slot + 1].z > 0.5)
            {
                // Soft shadow: a wide falloff around the (already offset) shape.
                float s = max(p[slot + 1].w, px);
                float a = 1.0 - smoothstep(-s * 0.6, s, d);
                float alpha = p[slot + 2].a * a;
                finalColor = vec4(p[slot + 2].rgb * alpha, alpha);
                return;
            }

            float coverage;
            float outline = p[slot + 1].y;
            if (outline > 0.0)
            {
                float ring = abs(d + outline * 0.5) - outline * 0.5;
                coverage = clamp(0.5 - ring / px, 0.0, 1.0);
            }
            else
            {
                coverage = clamp(0.5 - d / px, 0.0, 1.0);
            }

            int fill = int(p[slot + 7].y + 0.5);
            float amount = p[slot + 7].z;
            if (fill == 1)
                coverage *= clamp((r.x + r.z * amount - local.x) / px + 0.5, 0.0, 1.0);
            else if (fill == 2)
                coverage *= clamp((local.y - (r.y + r.w * (1.0 - amount))) / px + 0.5, 0.0, 1.0);
            else if (fill == 3)
            {
                // Clockwise from twelve o'clock.
                float angle = atan(q.x, -q.y);
                if (angle < 0.0) angle += 6.28318530718;
                float edge = amount * 6.28318530718;
                float dist = (edge - angle) * length(q);
                coverage *= amount >= 1.0 ? 1.0 : clamp(dist / px + 0.5, 0.0, 1.0);
            }
            if (coverage <= 0.0) discard;

            float t = r.w > 0.0 ? clamp((local.y - r.y) / r.w, 0.0, 1.0) : 0.0;
            vec4 c = mix(p[slot + 2], p[slot + 3], t);
            vec4 colour = vec4(c.rgb * c.a, c.a);
            if (p[slot + 7].x > 0.5)
            {
                vec4 uv = p[slot + 4];
                vec4 b = p[slot + 5];
                vec2 ht = p[slot + 8].xy;
                vec2 st;
                if (b.x + b.y + b.z + b.w > 0.0)
                {
                    st.x = slice(local.x, r.x, r.z, b.x, b.z, uv.x, uv.z, p[slot + 6].x, p[slot + 6].z, ht.x);
                    st.y = slice(local.y, r.y, r.w, b.y, b.w, uv.y, uv.w, p[slot + 6].y, p[slot + 6].w, ht.y);
                }
                else
                {
                    // Stay half a texel inside the source so neighbours in a sprite sheet never bleed in.
                    st = mix(uv.xy, uv.zw, clamp((local - r.xy) / r.zw, 0.0, 1.0));
                    st = vec2(inside(st.x, uv.x, uv.z, ht.x), inside(st.y, uv.y, uv.w, ht.y));
                }
                colour *= texture(texture0, st);
            }
            finalColor = colour * coverage;
        }
        """;
}
