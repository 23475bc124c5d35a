// The sun's shadow map: the window depth (0 near .. 1 far) in the red channel.
out vec4 finalColor;

void main()
{
    finalColor = vec4(gl_FragCoord.z, 0.0, 0.0, 1.0);
}
