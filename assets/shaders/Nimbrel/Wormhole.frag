#version 330
// The tunnel: one frame of the movie strip (frames stacked from the top), blended into the next, optionally turned
// towards a hue by the wormhole effect.
in vec4 uv;
in vec4 color;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _Frame;
uniform float _Scale;
uniform vec4 _Hsv;
out vec4 fragColor;

vec3 rgb2hsv(vec3 c)
{
    vec4 k = vec4(0.0, -1.0 / 3.0, 2.0 / 3.0, -1.0);
    vec4 p = mix(vec4(c.bg, k.wz), vec4(c.gb, k.xy), step(c.b, c.g));
    vec4 q = mix(vec4(p.xyw, c.r), vec4(c.r, p.yzx), step(p.x, c.r));
    float d = q.x - min(q.w, q.y);
    return vec3(abs(q.z + (q.w - q.y) / (6.0 * d + 1e-10)), d / (q.x + 1e-10), q.x);
}

vec3 hsv2rgb(vec3 c)
{
    vec3 p = abs(fract(c.xxx + vec3(0.0, 2.0 / 3.0, 1.0 / 3.0)) * 6.0 - 3.0);
    return c.z * mix(vec3(1.0), clamp(p - 1.0, 0.0, 1.0), c.y);
}

vec4 frameAt(float frame, vec2 p)
{
    float count = max(_Frame.w, 1.0);
    vec2 q = vec2(fract(p.x), (fract(p.y) + frame) / count);
    return texture(_MainTex, q);
}

void main()
{
    vec2 p = uv.xy * max(_Scale, 0.0001);
    vec4 c = mix(frameAt(_Frame.x, p), frameAt(_Frame.y, p), _Frame.z);
    // Without the effect the colour is the movie's own (the turn is mixed in by nothing).
    if (_Hsv.w > 0.0)
    {
        vec3 hsv = rgb2hsv(c.rgb);
        vec3 turned = hsv2rgb(vec3(_Hsv.x / 360.0, clamp(hsv.y * _Hsv.y, 0.0, 1.0), clamp(hsv.z * _Hsv.z, 0.0, 1.0)));
        c.rgb = mix(c.rgb, turned, clamp(_Hsv.w, 0.0, 1.0));
    }
    fragColor = c * color * _Color;
}
