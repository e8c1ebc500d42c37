#version 330
// Lays one picture (the layer) over the result so far (the base) with a blend mode.
// The base is drawn as the quad (a render target); the layer is an upright picture placed by its scale and offset.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D layerTexture;
uniform vec4 layerST;
uniform int mode;
out vec4 finalColor;

float lum(vec3 c) { return dot(c, vec3(0.3, 0.59, 0.11)); }

vec3 clipColor(vec3 c)
{
    float l = lum(c);
    float n = min(min(c.r, c.g), c.b);
    float x = max(max(c.r, c.g), c.b);
    if (n < 0.0) c = l + (c - l) * l / max(l - n, 1e-5);
    if (x > 1.0) c = l + (c - l) * (1.0 - l) / max(x - l, 1e-5);
    return c;
}

vec3 setLum(vec3 c, float l) { return clipColor(c + (l - lum(c))); }

float sat(vec3 c) { return max(max(c.r, c.g), c.b) - min(min(c.r, c.g), c.b); }

vec3 setSat(vec3 c, float s)
{
    float mx = max(max(c.r, c.g), c.b);
    float mn = min(min(c.r, c.g), c.b);
    float range = mx - mn;
    if (range <= 1e-5) return vec3(0.0);
    return (c - mn) * s / range;
}

float overlay(float b, float s) { return b < 0.5 ? 2.0 * b * s : 1.0 - 2.0 * (1.0 - b) * (1.0 - s); }

vec3 blend(vec3 b, vec3 s)
{
    if (mode == 1) return b * s;
    if (mode == 2) return min(b + s, vec3(1.0));
    if (mode == 3) return max(b - s, vec3(0.0));
    if (mode == 4) return 1.0 - (1.0 - b) * (1.0 - s);
    if (mode == 5) return vec3(overlay(b.r, s.r), overlay(b.g, s.g), overlay(b.b, s.b));
    if (mode == 6) return vec3(overlay(s.r, b.r), overlay(s.g, b.g), overlay(s.b, b.b));
    if (mode == 7) return (1.0 - 2.0 * s) * b * b + 2.0 * s * b;
    if (mode == 8) return min(vec3(1.0), b / max(vec3(1e-5), 1.0 - s));
    if (mode == 9) return max(b + s - 1.0, vec3(0.0));
    if (mode == 10) return abs(b - s);
    if (mode == 11) return lum(b) < lum(s) ? b : s;
    if (mode == 12) return lum(b) > lum(s) ? b : s;
    if (mode == 13) return setLum(setSat(s, sat(b)), lum(b));
    if (mode == 14) return setLum(setSat(b, sat(s)), lum(b));
    if (mode == 15) return setLum(s, lum(b));
    if (mode == 16) return setLum(b, lum(s));
    return s;
}

void main()
{
    vec4 base = texture(texture0, fragTexCoord);
    vec2 upright = vec2(fragTexCoord.x, 1.0 - fragTexCoord.y);
    vec2 uv = upright * layerST.xy + layerST.zw;
    vec4 layer = vec4(0.0);
    if (uv.x >= 0.0 && uv.x <= 1.0 && uv.y >= 0.0 && uv.y <= 1.0)
    {
        layer = texture(layerTexture, uv);
    }

    vec3 mixed = mix(base.rgb, blend(base.rgb, layer.rgb), layer.a);
    finalColor = vec4(mixed, layer.a + base.a * (1.0 - layer.a)) * fragColor;
}
