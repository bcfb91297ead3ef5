#version 330
// 2D UI quad; passes the drawing-area pixel position (top-left origin) on.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;

uniform mat4 mvp;

out vec2 fragTexCoord;
out vec4 fragColor;
out vec2 fragPixel;

void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragPixel = vertexPosition.xy;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
