#version 330
// The distance in texels to the nearest seed, next to the downscaled stencil.
in vec4 uv;
uniform sampler2D _InputTexture;
uniform sampler2D _OriginalTexture;
uniform vec4 _TextureSize;
out vec4 fragColor;

void main()
{
    vec4 seed = texture(_InputTexture, uv.xy);
    vec2 texel = floor(uv.xy * _TextureSize.xy);
    float distance = seed.z > 0.5 ? length(seed.xy - texel) : 1e4;
    fragColor = vec4(distance, texture(_OriginalTexture, uv.xy).r, seed.z, 1.0);
}
