in float fragDistance;
in vec3 fragNormal;

uniform sampler2D _RampTex;  // the photometry ramp, low intensities on the left
uniform vec4 colDiffuse;
uniform vec4 _LightDir;      // direction the light travels, world space; zero: straight down

out vec4 finalColor;

void main()
{
    vec4 c = texture(_RampTex, vec2(clamp(fragDistance, 0.0, 1.0), 0.5));
    vec3 l = length(_LightDir.xyz) > 0.0 ? normalize(-_LightDir.xyz) : vec3(0.0, 1.0, 0.0);
    vec3 n = length(fragNormal) > 0.0 ? normalize(fragNormal) : l;
    // Two-sided and never dark: the colour carries the intensity, the shading only the shape.
    c.rgb *= 0.6 + 0.4 * abs(dot(n, l));
    finalColor = vec4(c.rgb, colDiffuse.a);
}
