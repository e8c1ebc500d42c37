#version 330
// The distance in texels to the nearest seed, next to the downscaled source's level (its red channel for the lane
// stencil; the chosen channel, or the grey level with _USE_GRAYSCALE, otherwise).
in vec4 uv;
uniform sampler2D _InputTexture;
uniform sampler2D _OriginalTexture;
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
    vec4 seed = texture(_InputTexture, uv.xy);
    vec2 texel = floor(uv.xy * _TextureSize.xy);
    float distance = seed.z > 0.5 ? length(seed.xy - texel) : 1e4;
    fragColor = vec4(distance, Level(texture(_OriginalTexture, uv.xy)), seed.z, 1.0);
}
