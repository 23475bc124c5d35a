// The sun's shadow map: positions through the light's matrix (mvp), nothing else.
in vec3 vertexPosition;

uniform mat4 mvp;

void main()
{
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
