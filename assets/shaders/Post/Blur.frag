#version 330
// Nine-tap Gaussian along _Direction (in texels of the source).
in vec4 uv;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform vec4 _Direction;
out vec4 fragColor;

void main()
{
    vec2 step = _Direction.xy * _MainTex_TexelSize.xy;
    vec4 sum = texture(_MainTex, uv.xy) * 0.2270270270;
    sum += (texture(_MainTex, uv.xy + step * 1.3846153846) + texture(_MainTex, uv.xy - step * 1.3846153846)) * 0.3162162162;
    sum += (texture(_MainTex, uv.xy + step * 3.2307692308) + texture(_MainTex, uv.xy - step * 3.2307692308)) * 0.0702702703;
    fragColor = sum;
}
