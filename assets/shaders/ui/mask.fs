#version 330
// A picture shown through the alpha of a mask picture (the mask is upright; the picture is a render target).
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D maskTexture;
uniform int hasMask;
uniform vec4 colDiffuse;
out vec4 finalColor;

void main()
{
    vec4 colour = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    if (hasMask == 1)
    {
        colour.a *= texture(maskTexture, vec2(fragTexCoord.x, 1.0 - fragTexCoord.y)).a;
    }

    finalColor = colour;
}
