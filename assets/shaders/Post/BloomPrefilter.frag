#version 330
// What blooms: the part of each colour above the threshold, with a soft knee.
in vec4 uv;
uniform sampler2D _MainTex;
uniform float _Threshold;
out vec4 fragColor;

void main()
{
    vec3 c = texture(_MainTex, uv.xy).rgb;
    float brightness = max(c.r, max(c.g, c.b));
    float soft = clamp(brightness - _Threshold + 0.25, 0.0, 0.5);
    soft = soft * soft * 2.0;
    float contribution = max(soft, brightness - _Threshold) / max(brightness, 0.0001);
    fragColor = vec4(c * contribution, 1.0);
}
