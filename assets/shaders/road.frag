// Road surfaces and marking lines.
// RAMP_LIGHTMAP: tint by the published illumination: "_LightmapTex" (grey level per plan
//   position) covers the plan rectangle "_LmpParams" (x, z of its lower-left corner, width,
//   height); the level is turned into a colour through "_RampTex" (256 x 1); only points
//   inside "_Clip" (half width, half height of the working area) are tinted.
// ELLIPSE: show only the ring whose world distance from "_ellipseCenter" (x, z) lies between
//   "_ellipseRadius" - "_roadWidth" and "_ellipseRadius".
// Texels with alpha below one half are cut away (the gaps of dashed lines).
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
    finalColor = vec4(c.rgb, 1.0);
}
