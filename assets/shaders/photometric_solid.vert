// Photometric solid: the vertex's distance from the solid's centre (its relative intensity,
// 0..1 in the mesh's own units) picks the colour from the ramp.
in vec3 vertexPosition;
in vec3 vertexNormal;

uniform mat4 mvp;
uniform mat4 matNormal;

out float fragDistance;
out vec3 fragNormal;

void main()
{
    fragDistance = length(vertexPosition);
    fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
