#version 330
// The lane cylinder shows the composed lane texture; the ring outside the lane frame stays clear.
in vec4 uv;
in vec4 color;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _JudgeLine;
out vec4 fragColor;

void main()
{
    if (uv.x < 0.0 || uv.x > 1.0)
    {
        discard;
    }

    vec4 lane = texture(_MainTex, uv.xy);
    float behind = uv.y < _JudgeLine ? 0.7 : 1.0;
    // The lane texture holds colour already multiplied by its coverage.
    fragColor = vec4(lane.rgb / max(lane.a, 0.0001), lane.a * behind) * _Color;
}
