// The ground plane, textured with the ground texture.
// LIGHTMAP: tint by the published illumination ("_LightmapTex", "_RampTex", "_LmpParams",
//   "_Clip", as for road surfaces), blended with the ground's own colour so that grass and
//   soil stay recognisable beside the roads.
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
    finalColor = vec4(c.rgb, 1.0);
}
