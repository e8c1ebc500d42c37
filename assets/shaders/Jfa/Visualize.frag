#version 330
// The glow of the jump-flooding method: bright next to the lanes, fading out over _Distance texels, with a faint
// second band further out.
in vec4 uv;
uniform sampler2D _MainTex;
uniform float _Distance;
out vec4 fragColor;

void main()
{
    float d = texture(_MainTex, uv.xy).r / max(_Distance, 0.0001);
    float glow = pow(clamp(1.0 - d, 0.0, 1.0), 1.6) + 0.35 * exp(-pow((d - 1.35) * 4.0, 2.0));
    fragColor = vec4(vec3(clamp(glow, 0.0, 1.0)), 1.0);
}
