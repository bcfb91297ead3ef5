#version 330
// One directional light, a few point lights, hemisphere ambient and linear fog.
// Diffuse wraps past the terminator so shaded sides stay bright and readable.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

uniform vec3 lightDir;        // direction the light travels
uniform vec3 lightColor;      // colour × intensity
uniform vec3 ambientColor;    // colour × intensity
uniform vec3 viewPos;
uniform vec3 fogColor;
uniform vec3 fogParams;       // start, end, enabled (0/1)
uniform int pointCount;
uniform vec4 pointPos[4];     // xyz, range
uniform vec4 pointColor[4];   // rgb × intensity

out vec4 finalColor;

const float WRAP = 0.4;

void main()
{
#ifdef TEXTURED
    vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
#else
    // Most materials have no texture: no fetch of the white one.
    vec4 albedo = colDiffuse * fragColor;
#endif
    vec3 n = normalize(fragNormal);

    float ndl = dot(n, -lightDir);
    float diffuse = max((ndl + WRAP) / (1.0 + WRAP), 0.0);
    // Sky from above, a dimmer bounce from below.
    float hemi = 0.5 + 0.5 * n.y;
    vec3 light = ambientColor * mix(0.7, 1.05, hemi) + lightColor * diffuse;

    for (int i = 0; i < 4; i++)
    {
        if (i >= pointCount) break;
        vec3 d = pointPos[i].xyz - fragPosition;
        float dist = length(d);
        float fall = clamp(1.0 - dist / max(pointPos[i].w, 0.0001), 0.0, 1.0);
        float pl = max((dot(n, d / max(dist, 0.0001)) + WRAP) / (1.0 + WRAP), 0.0);
        light += pointColor[i].rgb * pl * fall * fall;
    }

    vec3 rgb = albedo.rgb * light;
    if (fogParams.z > 0.5)
    {
        float f = clamp((length(viewPos - fragPosition) - fogParams.x) / max(fogParams.y - fogParams.x, 0.0001), 0.0, 1.0);
        rgb = mix(rgb, fogColor, f);
    }
    finalColor = vec4(rgb, albedo.a);
}
