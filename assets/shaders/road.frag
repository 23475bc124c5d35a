// Road surfaces and marking lines.
// RAMP_LIGHTMAP: tint by the published illumination: "_LightmapTex" (grey level per plan
//   position) covers the plan rectangle "_LmpParams" (x, z of its lower-left corner, width,
//   height); the level is turned into a colour through "_RampTex" (256 x 1); only points
//   inside "_Clip" (half width, half height of the working area) are tinted.
// ELLIPSE: show only the ring whose world distance from "_ellipseCenter" (x, z) lies between
//   "_ellipseRadius" - "_roadWidth" and "_ellipseRadius".
// Texels with alpha below one half are cut away (the gaps of dashed lines).
// SHADOWS (the 3D view): darkened where the sun's shadow map shows an occluder (see lit.frag).
in vec2 fragTexCoord;
in vec3 fragWorld;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

#ifdef RAMP_LIGHTMAP
uniform sampler2D _LightmapTex;
uniform sampler2D _RampTex;
uniform vec4 _LmpParams;
uniform vec4 _Clip;
#endif

#ifdef ELLIPSE
uniform float _roadWidth;
uniform float _ellipseRadius;
uniform vec4 _ellipseCenter;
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
    if (c.a < 0.5) discard;
#ifdef ELLIPSE
    float d = distance(fragWorld.xz, _ellipseCenter.xz);
    if (d > _ellipseRadius || d < _ellipseRadius - _roadWidth) discard;
#endif
#ifdef RAMP_LIGHTMAP
    if (abs(fragWorld.x) <= _Clip.x && abs(fragWorld.z) <= _Clip.y)
    {
        vec2 luv = (fragWorld.xz - _LmpParams.xy) / max(_LmpParams.zw, vec2(1e-6));
        float level = texture(_LightmapTex, luv).r;
        vec3 ramp = texture(_RampTex, vec2(level, 0.5)).rgb;
        // The false colour carries the figure; the surface's own brightness keeps its texture readable.
        float lum = dot(c.rgb, vec3(0.299, 0.587, 0.114));
        c.rgb = ramp * (0.6 + 0.4 * lum);
    }
#endif
#ifdef SHADOWS
    // Flat surfaces stand in full sun; a shadow leaves them the ambient share of lit objects' shading.
    c.rgb *= mix(0.55, 1.0, sunShare(fragWorld));
#endif
    finalColor = vec4(c.rgb, 1.0);
}
