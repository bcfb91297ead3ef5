#version 330
// A dark cover (texture × tint) with a round transparent hole. _Center.xy and _Silder (the
// radius) are in the root canvas's local units: origin at the canvas centre, y up. The UI pass
// sets _UICanvas = (canvas centre x, y in drawing pixels, pixels per canvas unit, 0).
in vec2 fragTexCoord;
in vec4 fragColor;
in vec2 fragPixel;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _Center;
uniform float _Silder;
uniform float _Softness;
uniform vec4 _UICanvas;

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    float scale = max(_UICanvas.z, 1e-6);
    vec2 local = vec2(fragPixel.x - _UICanvas.x, _UICanvas.y - fragPixel.y) / scale;
    float d = distance(local, _Center.xy);
    float soft = max(_Softness, 0.0);
    float cover = soft > 0.0 ? smoothstep(_Silder - soft, _Silder, d) : step(_Silder, d);
    finalColor = vec4(c.rgb, c.a * cover);
}
