#version 330
// Writes the lane stencil: red marks where lanes are shown, green where note lines run.
in vec4 uv;
in vec4 color;
uniform vec4 _Color;
out vec4 fragColor;

void main()
{
    fragColor = color * _Color;
}
