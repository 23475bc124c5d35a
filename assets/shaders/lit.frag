// Lit objects: colour ("_Color" through colDiffuse) times texture, lit by the sun.
// "_LightDir" (global): the direction the sunlight travels, world space; zero means straight
//   down. Faces turned away from the sun get the ambient share only.
// SHADOWS (the 3D view): hard shadows from the sun. "_ShadowMap" holds the sun's depth
//   (red channel, 0..1) rendered with the matrix whose rows are "_ShadowRow0".."_ShadowRow3"
//   (world position to the sun's clip space); "_ShadowParams" = (depth bias, shadow strength).
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec3 fragWorld;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _LightDir;

#ifdef SHADOWS
uniform sampler2D _ShadowMap;
uniform vec4 _ShadowRow0;
uniform vec4 _ShadowRow1;
uniform vec4 _ShadowRow2;
uniform vec4 _ShadowRow3;
uniform vec4 _ShadowParams;
#endif

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse;
    vec3 l = length(_LightDir.xyz) > 0.0 ? normalize(-_LightDir.xyz) : vec3(0.0, 1.0, 0.0);
    vec3 n = normalize(fragNormal);
    float diffuse = max(dot(n, l), 0.0);
#ifdef SHADOWS
    vec4 p = vec4(fragWorld, 1.0);
    vec4 s = vec4(dot(_ShadowRow0, p), dot(_ShadowRow1, p), dot(_ShadowRow2, p), dot(_ShadowRow3, p));
    vec3 q = s.xyz / max(s.w, 1e-6) * 0.5 + 0.5;
    if (q.x >= 0.0 && q.x <= 1.0 && q.y >= 0.0 && q.y <= 1.0 && q.z <= 1.0)
    {
        float occluder = texture(_ShadowMap, q.xy).r;
        if (q.z - _ShadowParams.x > occluder) diffuse *= 1.0 - _ShadowParams.y;
    }
#endif
    c.rgb *= 0.4 + 0.6 * diffuse;
    finalColor = c;
}
