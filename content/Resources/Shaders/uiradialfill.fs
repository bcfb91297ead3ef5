#version 330
// Radial 360° fill of a UI image: keeps the part of the sprite swept from the fill origin
// (0 bottom, 1 right, 2 top, 3 left), clockwise or not, up to _FillAmount of a turn.
// _UVRect is the sprite's texture-coordinate rectangle (u0, v0, u1, v1; v down).
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _FillAmount;
uniform float _FillOrigin;
uniform float _Clockwise;
uniform vec4 _UVRect;

out vec4 finalColor;

void main()
{
    vec2 span = max(_UVRect.zw - _UVRect.xy, vec2(1e-6));
    vec2 p = (fragTexCoord - _UVRect.xy) / span;      // 0..1, y down
    vec2 q = vec2(p.x - 0.5, 0.5 - p.y);                // centred, y up
    float angle = degrees(atan(q.y, q.x));              // -180..180, 0 = right
    float start = _FillOrigin < 0.5 ? -90.0 : _FillOrigin < 1.5 ? 0.0 : _FillOrigin < 2.5 ? 90.0 : 180.0;
    float swept = _Clockwise > 0.5 ? start - angle : angle - start;
    swept = mod(swept + 720.0, 360.0);
    if (swept > _FillAmount * 360.0) discard;
    finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
}
