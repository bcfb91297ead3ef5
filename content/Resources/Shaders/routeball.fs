#version 330
// A bright core inside a dark ring: the ball reads on light and on dark floors alike.
// Unlit and without fog, so distance and a dimmed scene do not wash it out.
in vec3 viewPosition;
in vec3 viewNormal;
in vec4 fragColor;

uniform vec4 colDiffuse;
uniform vec4 _RimColor;
uniform float _RimWidth;   // share of the ball's radius taken by the ring

out vec4 finalColor;

void main()
{
    float facing = abs(dot(normalize(viewNormal), normalize(-viewPosition)));
    // facing = cos(angle); the ring starts where the projected radius passes 1 - width.
    float inner = 1.0 - clamp(_RimWidth, 0.0, 1.0);
    float edge = sqrt(max(1.0 - inner * inner, 0.0));
    float rim = 1.0 - smoothstep(edge - 0.06, edge + 0.06, facing);
    vec4 core = colDiffuse * fragColor;
    finalColor = vec4(mix(core.rgb, _RimColor.rgb, rim), core.a);
}
