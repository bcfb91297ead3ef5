#version 330
// Colour × texture × vertex colour, untouched by light; fog still applies.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 viewPos;
uniform vec3 fogColor;
uniform vec3 fogParams;

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    if (fogParams.z > 0.5)
    {
        float f = clamp((length(viewPos - fragPosition) - fogParams.x) / max(fogParams.y - fogParams.x, 0.0001), 0.0, 1.0);
        c.rgb = mix(c.rgb, fogColor, f);
    }
    finalColor = c;
}
