// Edit overlays: line strips (expanded by the renderer into screen-facing quads whose vertices
// arrive in normalised device coordinates with an identity mvp) and flat icons (meshes with
// their real mvp). vertexTexCoord.x runs along a strip in metres, .y across it (0..1); on an
// icon both are the icon texture's coordinates.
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
