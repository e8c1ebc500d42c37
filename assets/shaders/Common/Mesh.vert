#version 330
in vec3 vertexPosition;
in vec4 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 _MatrixVP;
uniform vec4 _MainTex_ST;
out vec4 uv;
out vec4 color;

void main()
{
    uv = vec4(vertexTexCoord.xy * _MainTex_ST.xy + _MainTex_ST.zw, vertexTexCoord.zw);
    color = vertexColor;
    gl_Position = _MatrixVP * vec4(vertexPosition, 1.0);
}
