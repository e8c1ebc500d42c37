#version 330
// One flooding step: of the seeds known at this texel and at the eight texels one step away, keep the nearest.
in vec4 uv;
uniform sampler2D _InputTexture;
uniform vec4 _TextureSize;
uniform vec4 _Step;
out vec4 fragColor;

void main()
{
    vec2 texel = floor(uv.xy * _TextureSize.xy);
    vec4 best = vec4(0.0);
    float bestDistance = 1e20;
    for (int y = -1; y <= 1; y++)
    {
        for (int x = -1; x <= 1; x++)
        {
            vec2 at = texel + vec2(float(x), float(y)) * _Step.xy;
            if (at.x < 0.0 || at.y < 0.0 || at.x >= _TextureSize.x || at.y >= _TextureSize.y)
            {
                continue;
            }

            vec4 seed = texture(_InputTexture, (at + 0.5) * _TextureSize.zw);
            if (seed.z > 0.5)
            {
                vec2 d = seed.xy - texel;
                float distance = dot(d, d);
                if (distance < bestDistance)
                {
                    bestDistance = distance;
                    best = seed;
                }
            }
        }
    }

    fragColor = best;
}
