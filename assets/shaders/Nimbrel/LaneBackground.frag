#version 330
// The lane surface composed from the stencil: lane fill and separators where lanes are shown, an outline along the
// stencil's edges and, with a glow method, the blurred stencil as a glow around them.
in vec4 uv;
uniform sampler2D _LaneTex;
uniform vec4 _LaneTex_TexelSize;
uniform sampler2D _BlurredLaneTex;
uniform float _MinAlpha;
uniform float _MaxAlpha;
uniform float _DiscardRange;
uniform float _OutlineDensity;
uniform float _GlowStrength;
out vec4 fragColor;

float maskAt(vec2 p)
{
    return texture(_LaneTex, p).r;
}

void main()
{
    vec2 p = uv.xy;
    if (p.x < _DiscardRange || p.x > 1.0 - _DiscardRange)
    {
        discard;
    }

    float mask = maskAt(p);
    float lane = p.x * 28.0 - 2.0;
    float inLanes = step(0.0, lane) * step(lane, 24.0);

    // Fill: lane pairs alternate between the two opacities; separators every lane, stronger every sixth.
    float pair = mod(floor(lane * 0.5), 2.0);
    float alpha = mix(_MinAlpha, _MaxAlpha, pair);
    vec3 fill = mix(vec3(0.035, 0.045, 0.10), vec3(0.05, 0.07, 0.15), pair);
    float toLine = abs(fract(lane + 0.5) - 0.5) * 36.0;
    float separator = (1.0 - smoothstep(0.6, 1.6, toLine)) * inLanes;
    float major = step(abs(mod(lane + 0.5, 6.0) - 0.5), 0.5);
    fill += separator * mix(vec3(0.16, 0.2, 0.36), vec3(0.4, 0.5, 0.85), major);

    // Outline along the stencil's edges, as thick as the density says.
    vec2 d = _LaneTex_TexelSize.xy * (1.5 * _OutlineDensity);
    float edge = max(abs(maskAt(p + vec2(d.x, 0.0)) - maskAt(p - vec2(d.x, 0.0))),
                     abs(maskAt(p + vec2(0.0, d.y)) - maskAt(p - vec2(0.0, d.y))));
    edge = clamp(edge * 1.5, 0.0, 1.0);
    vec3 outlineColor = vec3(0.55, 0.85, 1.0);

    vec4 result = vec4(fill * alpha, alpha) * mask;
    result = result * (1.0 - edge) + vec4(outlineColor, 1.0) * edge;
#ifdef _GLOW
    float glow = texture(_BlurredLaneTex, p).r * (1.0 - mask) * _GlowStrength;
    vec3 glowColor = vec3(0.3, 0.6, 1.0);
    result += vec4(glowColor * glow, glow) * (1.0 - result.a);
#endif
    fragColor = vec4(result.rgb / max(result.a, 0.0001), result.a);
}
