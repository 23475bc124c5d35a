in vec2 fragTexCoord;
in vec3 fragNormal;
in vec3 fragWorld;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _LightDir;     // direction the light travels, world space; zero: straight down

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse;
#ifndef UNLIT
    vec3 l = length(_LightDir.xyz) > 0.0 ? normalize(-_LightDir.xyz) : vec3(0.0, 1.0, 0.0);
    vec3 n = normalize(fragNormal);
    // Two-sided: planes seen from below are lit like from above.
    float diffuse = abs(dot(n, l));
    c.rgb *= 0.45 + 0.55 * diffuse;
#endif
    finalColor = c;
}
