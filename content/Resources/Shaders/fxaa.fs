#version 330
// Edge smoothing after the frame is drawn: fast approximate anti-aliasing in its short form (the
// "console" variant of Lottes' FXAA, no search along the edge, so no loop: software GL runs every
// branch of a shader for every pixel). Four reads half a pixel off diagonally (each averages four
// pixels) give the local contrast and the direction across which brightness changes; a pixel on an
// edge becomes the average of reads along the edge, two near ones, or four when the far pair stays
// within the local range. Brightness alone misses edges between colours of equal brightness (the
// red carpet on the brown floor), so the measure is brightness along the largest local colour
// difference.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0; // the scene, bilinear, clamped
uniform vec2 texelSize;     // 1 / its size in pixels

out vec4 finalColor;

const float EDGE_MIN = 0.05;        // a smaller difference is never an edge (dark areas)
const float EDGE_RELATIVE = 0.125;  // nor one below this share of the brightest channel around
const float SHARPNESS = 8.0;        // how far the far reads reach along shallow edges (larger: shorter)

float maxOf(vec3 v) { return max(v.r, max(v.g, v.b)); }

void main()
{
    vec2 uv = fragTexCoord;
    vec3 nw = textureLod(texture0, uv + vec2(-0.5, 0.5) * texelSize, 0.0).rgb;
    vec3 ne = textureLod(texture0, uv + vec2(0.5, 0.5) * texelSize, 0.0).rgb;
    vec3 sw = textureLod(texture0, uv + vec2(-0.5, -0.5) * texelSize, 0.0).rgb;
    vec3 se = textureLod(texture0, uv + vec2(0.5, -0.5) * texelSize, 0.0).rgb;
    vec3 m = textureLod(texture0, uv, 0.0).rgb;

    vec3 d1 = abs(nw - se), d2 = abs(ne - sw);
    vec3 d = maxOf(d1) > maxOf(d2) ? d1 : d2;
    float brightest = maxOf(max(max(nw, ne), max(sw, se)));
    if (maxOf(d) < max(EDGE_MIN, brightest * EDGE_RELATIVE))
    {
        finalColor = vec4(m, 1.0);
        return;
    }
    vec3 w = d / (d.r + d.g + d.b);
    float lNw = dot(nw, w), lNe = dot(ne, w), lSw = dot(sw, w), lSe = dot(se, w), lM = dot(m, w);
    float lMin = min(lM, min(min(lNw, lNe), min(lSw, lSe)));
    float lMax = max(lM, max(max(lNw, lNe), max(lSw, lSe)));

    // Along the edge: perpendicular to the brightness gradient.
    vec2 dir = vec2((lSw + lSe) - (lNw + lNe), (lNe + lSe) - (lNw + lSw));
    dir = dir / max(length(dir), 1e-6);
    vec3 n1 = textureLod(texture0, uv - dir * 0.5 * texelSize, 0.0).rgb;
    vec3 p1 = textureLod(texture0, uv + dir * 0.5 * texelSize, 0.0).rgb;
    vec2 far = clamp(dir / max(min(abs(dir.x), abs(dir.y)) * SHARPNESS, 1e-6), -2.0, 2.0);
    vec3 n2 = textureLod(texture0, uv - far * 2.0 * texelSize, 0.0).rgb;
    vec3 p2 = textureLod(texture0, uv + far * 2.0 * texelSize, 0.0).rgb;
    vec3 two = 0.5 * (n1 + p1);
    vec3 four = 0.5 * two + 0.25 * (n2 + p2);
    float lFour = dot(four, w);
    finalColor = vec4(lFour < lMin || lFour > lMax ? two : four, 1.0);
}
