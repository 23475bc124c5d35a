// Line strips: texture (white without one) times the vertex colour, which carries the strip's
// colour and the material colour. _StripLen > 0 makes a dashed line: each period of _StripLen
// metres along the strip is drawn for its first half and left open for the second. A period of
// SOLID_PERIOD or more is a continuous line however long the strip is (1000 is the solid line
// of the intensity diagrams, 1000000 the overlays' default).
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _StripLen;

out vec4 finalColor;

const float SOLID_PERIOD = 1000.0;

void main()
{
    if (_StripLen > 0.0 && _StripLen < SOLID_PERIOD && mod(fragTexCoord.x, _StripLen) > 0.5 * _StripLen) discard;
    vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
    if (c.a <= 0.0) discard;
    finalColor = c;
}
