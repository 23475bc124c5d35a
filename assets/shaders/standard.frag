in vec2 fragTexCoord;
in vec3 fragNormal;
in vec3 fragWorld;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _LightDir;     // direction the light travels, world space; zero: straight down
uniform vec4 _LightColor;   // light colour times intensity; alpha 0: no light given, white

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse;
#ifndef UNLIT
    vec3 l = length(_LightDir.xyz) > 0.0 ? normalize(-_LightDir.xyz) : vec3(0.0, 1.0, 0.0);
    vec3 lightColor = _LightColor.a > 0.0 ? _LightColor.rgb : vec3(1.0);
    vec3 n = normalize(fragNormal);
    // Two-sided: planes seen from below are lit like from above.
    float diffuse = abs(dot(n, l));
    c.rgb *= 0.45 + 0.55 * diffuse * lightColor;
#endif
    finalColor = c;
}
