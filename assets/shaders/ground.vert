// The ground plane. It lies under every road surface: a tiny depth offset away from the camera
// keeps the roads (pulled toward it, see road.vert) on top wherever they touch.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform vec4 _MainTex_ST;

out vec2 fragTexCoord;
out vec3 fragWorld;

void main()
{
    vec4 st = _MainTex_ST;
    if (st.x == 0.0 && st.y == 0.0) st = vec4(1.0, 1.0, 0.0, 0.0);
    fragTexCoord = vertexTexCoord * st.xy + st.zw;
    fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
    gl_Position.z += 1.0e-5 * gl_Position.w;
}
