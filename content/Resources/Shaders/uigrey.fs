#version 330
// Greyscale UI: the luminance of texture × tint, keeping its alpha (unaffordable buttons).
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    float lum = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    finalColor = vec4(vec3(lum), c.a);
}
