#version 330
// One direction of a nine-tap gaussian blur (five fetches with linear filtering).
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec2 direction;
out vec4 finalColor;

void main()
{
    vec4 sum = texture(texture0, fragTexCoord) * 0.2270270270;
    vec2 near = direction * 1.3846153846;
    vec2 far = direction * 3.2307692308;
    sum += texture(texture0, fragTexCoord + near) * 0.3162162162;
    sum += texture(texture0, fragTexCoord - near) * 0.3162162162;
    sum += texture(texture0, fragTexCoord + far) * 0.0702702703;
    sum += texture(texture0, fragTexCoord - far) * 0.0702702703;
    finalColor = vec4(sum.rgb, 1.0) * colDiffuse * fragColor;
}
