// The ground plane, textured with the ground texture.
// LIGHTMAP: tint by the published illumination ("_LightmapTex", "_RampTex", "_LmpParams",
//   "_Clip", as for road surfaces), blended with the ground's own colour so that grass and
//   soil stay recognisable beside the roads.
// SHADOWS (the 3D view): darkened where the sun's shadow map shows an occluder (see lit.frag).
in vec2 fragTexCoord;
in vec3 fragWorld;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

#ifdef LIGHTMAP
uniform sampler2D _LightmapTex;
uniform sampler2D _RampTex;
uniform vec4 _LmpParams;
uniform vec4 _Clip;
#endif

#ifdef SHADOWS
uniform sampler2D _ShadowMap;
uniform vec4 _ShadowRow0;
uniform vec4 _ShadowRow1;
uniform vec4 _ShadowRow2;
uniform vec4 _ShadowRow3;
uniform vec4 _ShadowParams;

// 1 in the sun, 1 - strength where the sun's map shows something nearer to the sun.
float sunShare(vec3 world)
{
    vec4 p = vec4(world, 1.0);
    vec4 s = vec4(dot(_ShadowRow0, p), dot(_ShadowRow1, p), dot(_ShadowRow2, p), dot(_ShadowRow3, p));
    vec3 q = s.xyz / max(s.w, 1e-6) * 0.5 + 0.5;
    if (q.x < 0.0 || q.x > 1.0 || q.y < 0.0 || q.y > 1.0 || q.z > 1.0) return 1.0;
    return q.z - _ShadowParams.x > texture(_ShadowMap, q.xy).r ? 1.0 - _ShadowParams.y : 1.0;
}
#endif

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse;
#ifdef LIGHTMAP
    if (abs(fragWorld.x) <= _Clip.x && abs(fragWorld.z) <= _Clip.y)
    {
        vec2 luv = (fragWorld.xz - _LmpParams.xy) / max(_LmpParams.zw, vec2(1e-6));
        float level = texture(_LightmapTex, luv).r;
        vec3 ramp = texture(_RampTex, vec2(level, 0.5)).rgb;
        float lum = dot(c.rgb, vec3(0.299, 0.587, 0.114));
        c.rgb = mix(c.rgb, ramp * (0.6 + 0.4 * lum), 0.6);
    }
#endif
#ifdef SHADOWS
    // Flat surfaces stand in full sun; a shadow leaves them the ambient share of lit objects' shading.
    c.rgb *= mix(0.55, 1.0, sunShare(fragWorld));
#endif
    finalColor = vec4(c.rgb, 1.0);
}
