#version 330
// Seeds of the distance field: every texel inside the lanes records its own position; the others record none.
in vec4 uv;
uniform sampler2D _InputTexture;
uniform vec4 _TextureSize;
out vec4 fragColor;

void main()
{
    float inside = step(0.5, texture(_InputTexture, uv.xy).r);
    vec2 texel = floor(uv.xy * _TextureSize.xy);
    fragColor = inside > 0.5 ? vec4(texel, 1.0, 0.0) : vec4(0.0, 0.0, 0.0, 0.0);
}
