#version 330
in vec4 uv;
uniform sampler2D _MainTex;
out vec4 fragColor;

void main()
{
    fragColor = texture(_MainTex, uv.xy);
}
