#version 330
// Seeds of the distance field: every texel whose chosen channel (or, with _USE_GRAYSCALE, whose grey level) is at
// least one half records its own position; the others record none. _Channel: 0 red (the lane stencil), 1 green,
// 2 blue, 3 alpha.
in vec4 uv;
uniform sampler2D _InputTexture;
uniform vec4 _TextureSize;
uniform float _Channel;
out vec4 fragColor;

float Level(vec4 c)
{
#ifdef _USE_GRAYSCALE
    return dot(c.rgb, vec3(0.299, 0.587, 0.114));
#else
    return _Channel < 0.5 ? c.r : _Channel < 1.5 ? c.g : _Channel < 2.5 ? c.b : c.a;
#endif
}

void main()
{
    float inside = step(0.5, Level(texture(_InputTexture, uv.xy)));
    vec2 texel = floor(uv.xy * _TextureSize.xy);
    fragColor = inside > 0.5 ? vec4(texel, 1.0, 0.0) : vec4(0.0, 0.0, 0.0, 0.0);
}
