#version 330
// Flick arrows: chevrons running the way the flick goes. Side flicks point across their lane (u); up-flick bands
// carry projective coordinates (u and v times a scale s, s itself in w, the alpha in z), so the band, wider at the
// lane than at its inner edge, is textured without distortion, and their chevrons point inwards (v).
in vec4 uv;
in vec4 color;
uniform vec4 _Color;
uniform vec4 _Time;
uniform float _UvScale;
out vec4 fragColor;

void main()
{
#ifdef _PROJECTIVE
    vec2 p = uv.xy / max(uv.w, 1e-5);
    float alpha = uv.z;
    float across = abs(fract(p.x / max(_UvScale * 2.0, 1e-3)) - 0.5);
    float s = fract((p.y - across) * 2.0 - _Time.y * 1.5);
#else
    vec2 p = uv.xy;
    float alpha = 1.0;
    float s = fract((p.x + abs(p.y - 0.5)) * 1.5 + _Time.y * 1.5);
#endif
    float chevron = smoothstep(0.0, 0.12, s) * (1.0 - smoothstep(0.3, 0.45, s));
    float glow = 0.35 + 0.65 * chevron;
    fragColor = vec4(color.rgb * (0.6 + 0.8 * chevron), color.a * alpha * glow) * _Color;
}
