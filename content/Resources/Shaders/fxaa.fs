#version 330
// Edge smoothing after the frame is drawn (fast approximate anti-aliasing, the quality variant of
// Lottes' FXAA): a pixel whose neighbours differ enough is on an edge; the edge's direction comes
// from the 3x3 curvature; walking along it both ways finds its ends, and the pixel is blended with
// its neighbour across the edge by how near it is to the nearer end (a long shallow step gets a
// ramp). Brightness alone misses edges between colours of equal brightness (the red carpet on the
// brown floor), so the measure is brightness along the colour difference of the pixel's most
// different neighbour.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0; // the scene, bilinear, clamped
uniform vec2 texelSize;     // 1 / its size in pixels

out vec4 finalColor;

const float EDGE_MIN = 0.05;        // a smaller difference is never an edge (dark areas)
const float EDGE_RELATIVE = 0.125;  // nor one below this share of the brightest channel around
const float SUBPIXEL = 0.25;        // how much lone pixels are softened (more blurs textures)
const int STEPS = 8;
const float STEP[STEPS] = float[](1.0, 1.0, 1.5, 2.0, 2.0, 2.0, 4.0, 8.0);

vec3 weights;
float luma(vec3 c) { return dot(c, weights); }
float lumaAt(vec2 uv) { return luma(textureLod(texture0, uv, 0.0).rgb); }
float maxOf(vec3 v) { return max(v.r, max(v.g, v.b)); }

void main()
{
    vec2 uv = fragTexCoord;
    vec3 centre = textureLod(texture0, uv, 0.0).rgb;
    vec3 cN = textureLodOffset(texture0, uv, 0.0, ivec2(0, 1)).rgb;
    vec3 cS = textureLodOffset(texture0, uv, 0.0, ivec2(0, -1)).rgb;
    vec3 cE = textureLodOffset(texture0, uv, 0.0, ivec2(1, 0)).rgb;
    vec3 cW = textureLodOffset(texture0, uv, 0.0, ivec2(-1, 0)).rgb;
    vec3 dN = abs(cN - centre), dS = abs(cS - centre), dE = abs(cE - centre), dW = abs(cW - centre);
    vec3 d = dN;
    if (maxOf(dS) > maxOf(d)) d = dS;
    if (maxOf(dE) > maxOf(d)) d = dE;
    if (maxOf(dW) > maxOf(d)) d = dW;
    float brightest = maxOf(max(centre, max(max(cN, cS), max(cE, cW))));
    if (maxOf(d) < max(EDGE_MIN, brightest * EDGE_RELATIVE))
    {
        finalColor = vec4(centre, 1.0);
        return;
    }
    weights = d / (d.r + d.g + d.b);
    float lM = luma(centre), lN = luma(cN), lS = luma(cS), lE = luma(cE), lW = luma(cW);
    float range = max(lM, max(max(lN, lS), max(lE, lW))) - min(lM, min(min(lN, lS), min(lE, lW)));

    float lNE = luma(textureLodOffset(texture0, uv, 0.0, ivec2(1, 1)).rgb);
    float lNW = luma(textureLodOffset(texture0, uv, 0.0, ivec2(-1, 1)).rgb);
    float lSE = luma(textureLodOffset(texture0, uv, 0.0, ivec2(1, -1)).rgb);
    float lSW = luma(textureLodOffset(texture0, uv, 0.0, ivec2(-1, -1)).rgb);

    // A horizontal edge changes brightness going up/down more than going sideways.
    float horizontal = abs(lN + lS - 2.0 * lM) * 2.0 + abs(lNE + lSE - 2.0 * lE) + abs(lNW + lSW - 2.0 * lW);
    float vertical = abs(lE + lW - 2.0 * lM) * 2.0 + abs(lNE + lNW - 2.0 * lN) + abs(lSE + lSW - 2.0 * lS);
    bool isHorizontal = horizontal >= vertical;

    // Which side the edge is on: the neighbour across it with the larger difference.
    float l1 = isHorizontal ? lS : lW;
    float l2 = isHorizontal ? lN : lE;
    float g1 = abs(l1 - lM), g2 = abs(l2 - lM);
    float across = isHorizontal ? texelSize.y : texelSize.x;
    float lEdge;
    if (g1 >= g2) { across = -across; lEdge = 0.5 * (l1 + lM); }
    else lEdge = 0.5 * (l2 + lM);
    float threshold = 0.25 * max(g1, g2);

    // Walk along the edge, half a pixel across it (bilinear reads average both sides), until the
    // brightness there leaves the edge's.
    vec2 onEdge = uv;
    if (isHorizontal) onEdge.y += 0.5 * across; else onEdge.x += 0.5 * across;
    vec2 along = isHorizontal ? vec2(texelSize.x, 0.0) : vec2(0.0, texelSize.y);
    vec2 p1 = onEdge - along, p2 = onEdge + along;
    float e1 = lumaAt(p1) - lEdge, e2 = lumaAt(p2) - lEdge;
    bool done1 = abs(e1) >= threshold, done2 = abs(e2) >= threshold;
    for (int i = 1; i < STEPS; i++)
    {
        if (done1 && done2) break;
        if (!done1) { p1 -= along * STEP[i]; e1 = lumaAt(p1) - lEdge; done1 = abs(e1) >= threshold; }
        if (!done2) { p2 += along * STEP[i]; e2 = lumaAt(p2) - lEdge; done2 = abs(e2) >= threshold; }
    }

    float d1 = isHorizontal ? uv.x - p1.x : uv.y - p1.y;
    float d2 = isHorizontal ? p2.x - uv.x : p2.y - uv.y;
    bool nearer1 = d1 < d2;
    float offset = 0.5 - min(d1, d2) / (d1 + d2);
    // Only blend when this pixel is on the side of the edge that the nearer end bends towards.
    bool centreDarker = lM < lEdge;
    if (((nearer1 ? e1 : e2) < 0.0) == centreDarker) offset = 0.0;

    // Lone pixels: how far the centre stands out of its 3x3 average.
    float lAverage = (2.0 * (lN + lS + lE + lW) + lNE + lNW + lSE + lSW) / 12.0;
    float sub = clamp(abs(lAverage - lM) / range, 0.0, 1.0);
    sub = (-2.0 * sub + 3.0) * sub * sub;
    offset = max(offset, sub * sub * SUBPIXEL);

    vec2 at = uv;
    if (isHorizontal) at.y += offset * across; else at.x += offset * across;
    finalColor = vec4(textureLod(texture0, at, 0.0).rgb, 1.0);
}
