#version 330
// The Quorvane ring: bright where it meets the lane, fading towards the axis; the note's fade rides in uv.z.
in vec4 uv;
in vec4 color;
uniform vec4 _Color;
out vec4 fragColor;

void main()
{
    float r = length(uv.xy - vec2(0.5)) * 2.0;
    float rim = smoothstep(0.55, 1.0, r);
    fragColor = vec4(color.rgb, color.a * uv.z * (0.15 + 0.85 * rim * rim)) * _Color;
}
