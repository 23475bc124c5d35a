// Line strips and icons drawn over the scene. The renderer expands each strip on the CPU into
// screen-facing quads with a width in pixels, so positions arrive in normalised device
// coordinates and mvp is the identity. vertexTexCoord.x runs along the strip in metres
// (0.._StripLen), .y across it (0..1).
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;

uniform mat4 mvp;

out vec2 fragTexCoord;
out vec4 fragColor;

void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
