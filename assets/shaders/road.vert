// Road surfaces and their marking lines (straight roads, squares, ring roads, arcs).
// Inputs: the material's "_Layer" (its place above the base road queue, set with the render
// queue by the road controllers). Coplanar surfaces are pulled toward the camera by a tiny,
// growing depth offset per stacking step, so the stacking order decides what is seen in the
// plan and in the 3D view alike, not the depth buffer's precision.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform vec4 _MainTex_ST;
uniform float _Layer;

out vec2 fragTexCoord;
out vec3 fragWorld;

void main()
{
    vec4 st = _MainTex_ST;
    if (st.x == 0.0 && st.y == 0.0) st = vec4(1.0, 1.0, 0.0, 0.0);
    fragTexCoord = vertexTexCoord * st.xy + st.zw;
    fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
    gl_Position.z -= max(_Layer, 0.0) * 2.0e-5 * gl_Position.w;
}
