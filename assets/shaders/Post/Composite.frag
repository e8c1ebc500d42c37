#version 330
// The camera image after its effects: depth of field (far things, near the vanishing point, softened), bloom added,
// and the glitch that the special song drives.
in vec4 uv;
uniform sampler2D _MainTex;
uniform sampler2D _BloomTex;
uniform sampler2D _BlurTex;
uniform float _BloomIntensity;
uniform vec4 _Focus;
uniform vec4 _Glitch;
out vec4 fragColor;

float hash(vec2 p)
{
    return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453);
}

void main()
{
    vec2 p = uv.xy;
#ifdef _GLITCH
    float w = _Glitch.x;
    float t = floor(_Glitch.y * 24.0);
    float row = floor(p.y * 36.0);
    float jump = step(1.0 - 0.35 * w, hash(vec2(row, t)));
    p.x += (hash(vec2(t, row)) - 0.5) * 0.12 * w * jump;
#endif
    vec4 c = texture(_MainTex, p);
#ifdef _DEPTH_OF_FIELD
    // The lanes run away into the vanishing point: the nearer a pixel lies to it, the farther the thing it shows.
    float far = 1.0 - clamp(length((p - _Focus.xy) * vec2(_Focus.w, 1.0)) / _Focus.z, 0.0, 1.0);
    c.rgb = mix(c.rgb, texture(_BlurTex, p).rgb, smoothstep(0.15, 0.85, far));
#endif
#ifdef _BLOOM
    c.rgb += texture(_BloomTex, p).rgb * _BloomIntensity;
#endif
#ifdef _GLITCH
    float split = 0.012 * w * (0.5 + jump);
    c.r = mix(c.r, texture(_MainTex, p + vec2(split, 0.0)).r, w);
    c.b = mix(c.b, texture(_MainTex, p - vec2(split, 0.0)).b, w);
    c.rgb += (hash(p * 512.0 + t) - 0.5) * 0.08 * w;
#endif
    fragColor = vec4(c.rgb, 1.0);
}
