namespace KaiteAtete.Desktop.Rendering;

/// <summary>
/// The one shader every shape, glyph and picture goes through, so that a whole screen batches into few draw calls.
/// Built-in raylib shapes are aliased and Xvfb has no multisampling: edges come from signed distances instead.
/// Per vertex: texcoord = local point (screen px, y up) or uv, normal = (half width, half height, radius), both divided by
/// the normal's length (raylib normalises normals),
/// position z = kind * 1e6 + sigma * 10 * 1e3 + line * 10.
/// </summary>
internal static class ShapeShader
{
    public const int KindBox = 0;
    public const int KindTriangle = 1;
    public const int KindStar = 2;
    public const int KindOutline = 3;
    public const int KindDashed = 4;
    public const int KindPicture = 6;
    public const int KindGlyph = 7;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragP;
        out vec3 fragShape;
        out vec4 fragColor;
        flat out int fragKind;
        flat out float fragSigma;
        flat out float fragLine;
        void main() {
            int code = int(vertexPosition.z + 0.5);
            fragKind = code / 1000000;
            int rest = code - fragKind * 1000000;
            fragSigma = float(rest / 1000) * 0.1;
            fragLine = float(rest - (rest / 1000) * 1000) * 0.1;
            fragP = vertexTexCoord;
            fragShape = vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec2 fragP;
        in vec3 fragShape;
        in vec4 fragColor;
        flat in int fragKind;
        flat in float fragSigma;
        flat in float fragLine;
        uniform sampler2D texture0;
        out vec4 finalColor;

        float box(vec2 p, vec2 b, float r) {
            r = min(r, min(b.x, b.y));
            vec2 q = abs(p) - b + r;
            return min(max(q.x, q.y), 0.0) + length(max(q, 0.0)) - r;
        }
        // isosceles triangle, apex up at (0, b.y), base at y = -b.y
        float tri(vec2 p, vec2 b) {
            p.y = b.y - p.y;
            vec2 q = vec2(b.x, 2.0 * b.y);
            p.x = abs(p.x);
            vec2 a = p - q * clamp(dot(p, q) / dot(q, q), 0.0, 1.0);
            vec2 c = p - q * vec2(clamp(p.x / q.x, 0.0, 1.0), 1.0);
            float s = -sign(q.y);
            vec2 d = min(vec2(dot(a, a), s * (p.x * q.y - p.y * q.x)), vec2(dot(c, c), s * (p.y - q.y)));
            return -sqrt(d.x) * sign(d.y);
        }
        float star(vec2 p, float r, float rf) {
            const vec2 k1 = vec2(0.809016994375, -0.587785252292);
            const vec2 k2 = vec2(-k1.x, k1.y);
            p.x = abs(p.x);
            p -= 2.0 * max(dot(k1, p), 0.0) * k1;
            p -= 2.0 * max(dot(k2, p), 0.0) * k2;
            p.x = abs(p.x);
            p.y -= r;
            vec2 ba = rf * vec2(-k1.y, k1.x) - vec2(0, 1);
            float h = clamp(dot(p, ba) / dot(ba, ba), 0.0, r);
            return length(p - ba * h) * sign(p.y * ba.x - p.x * ba.y);
        }
        float erfApprox(float x) {
            float s = sign(x);
            float a = abs(x);
            float t = 1.0 + (0.278393 + (0.230389 + 0.078108 * (a * a)) * a) * a;
            t *= t;
            return s - s / (t * t);
        }
        void main() {
            if (fragKind == 7) {
                finalColor = vec4(fragColor.rgb, fragColor.a * texture(texture0, fragP).r);
                return;
            }
            if (fragKind == 6) {
                finalColor = texture(texture0, fragP) * fragColor;
                return;
            }
            // raylib normalises the normal it batches: both it and the local point arrive divided by the same
            // length, which the point's screen-space gradient gives back
            float scale = 1.0 / max(length(vec2(dFdx(fragP.x), dFdy(fragP.x))), 1e-6);
            vec2 p = fragP * scale;
            vec2 b = fragShape.xy * scale;
            float r = fragShape.z * scale;
            float d;
            if (fragKind == 1) d = tri(p, b) - r;
            else if (fragKind == 2) d = star(p, b.x, 0.45) - r;
            else d = box(p, b, r);
            float cover;
            if (fragKind == 3 || fragKind == 4) {
                d = abs(d + fragLine * 0.5) - fragLine * 0.5;
                cover = clamp(0.5 - d, 0.0, 1.0);
                if (fragKind == 4) {
                    float s;
                    if (abs(b.x - b.y) < 1.0 && r >= b.x - 1.0) s = atan(p.y, p.x) * b.x;
                    else s = abs(p.y) > b.y - r ? p.x : p.y + 1000.0;
                    float period = fragSigma * 2.0;
                    float m = mod(s, period);
                    cover *= clamp(min(m, fragSigma - m) + 0.5, 0.0, 1.0);
                }
            } else if (fragSigma > 0.0) {
                cover = 0.5 - 0.5 * erfApprox(d / (fragSigma * 1.41421356));
            } else {
                cover = clamp(0.5 - d, 0.0, 1.0);
            }
            finalColor = vec4(fragColor.rgb, fragColor.a * cover);
        }
        """;
}
