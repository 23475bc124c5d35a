// Edit overlays, with three material inputs:
//   _ZTest      0: drawn over everything (the fragment takes the nearest depth, so the depth
//               test always passes); 2: tested against the scene's depth as usual.
//   _PixelWidth the strip's width in pixels; the outermost pixel on each side is faded so the
//               line edge stays smooth at any width (0 or less: no fading, as for icons).
//   _StripLen   dash period in metres along the strip, half drawn and half open, as in
//               overlay_line; 0 or a period of SOLID_PERIOD (1000) or more draws everything.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _ZTest;
uniform float _PixelWidth;
uniform float _StripLen;

out vec4 finalColor;

const float SOLID_PERIOD = 1000.0;

void main()
{
    if (_StripLen > 0.0 && _StripLen < SOLID_PERIOD && mod(fragTexCoord.x, _StripLen) > 0.5 * _StripLen) discard;

    vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
    if (_PixelWidth > 1.0)
    {
        float fromEdge = (0.5 - abs(fragTexCoord.y - 0.5)) * _PixelWidth;
        c.a *= clamp(fromEdge + 0.5, 0.0, 1.0);
    }
    if (c.a <= 0.0) discard;
    finalColor = c;

    gl_FragDepth = _ZTest < 0.5 ? 0.0 : gl_FragCoord.z;
}
