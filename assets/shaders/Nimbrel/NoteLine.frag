#version 330
// Hold and slide lines: a bright border in the outer quarters of u, a softer body; fainter over hidden lanes.
in vec4 uv;
in vec4 color;
uniform vec4 _Color;
uniform sampler2D _StencilTex;
uniform vec4 _StencilTex_TexelSize;
uniform float _Opacity;
out vec4 fragColor;

void main()
{
    float u = uv.x;
    float border = 1.0 - smoothstep(0.12, 0.25, min(u, 1.0 - u));
    vec3 body = vec3(0.35, 0.85, 1.0);
    vec3 rim = vec3(0.85, 0.97, 1.0);
    float alpha = mix(0.45, 0.95, border);
    float shown = texture(_StencilTex, gl_FragCoord.xy * _StencilTex_TexelSize.xy).r;
    alpha *= mix(0.35, 1.0, shown) * _Opacity;
    fragColor = vec4(mix(body, rim, border), 1.0) * color * _Color * vec4(1.0, 1.0, 1.0, alpha);
}
